#!/usr/bin/env bash
# Starts a published game once on a virtual display of its own and keeps the runtime's list of the methods it compiled
# beside it as startup.jitprofile (see StartupProfile.targets). Never fails the publish: without Xvfb there is no seed.
#   build/record-startup-profile.sh PUBLISH_DIR [PROGRAM]
set -uo pipefail
dir=${1%/}
game=$dir/${2:-ChengyuQuiz}
rm -f "$dir/startup.jitprofile"
[[ -x $game ]] || { echo "record-startup-profile: $game is not a program; no start-up profile"; exit 0; }
command -v Xvfb >/dev/null || { echo "record-startup-profile: no Xvfb; the publish ships no start-up profile"; exit 0; }
data=$(mktemp -d "${TMPDIR:-/tmp}/chengyuquiz-profile.XXXXXX")
# Xvfb picks a free display number and prints it once it takes connections (no race with other servers, unlike
# xvfb-run's guess); it is ended with the script.
exec {fd}< <(exec Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null)
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null; rm -rf "$data"' EXIT
if ! read -r -t 30 number <&"$fd"; then
  echo "record-startup-profile: Xvfb did not start; the publish ships no start-up profile"
  exit 0
fi
if DISPLAY=":$number" ALSOFT_DRIVERS=null LIBGL_ALWAYS_SOFTWARE=1 timeout 120 "$game" --frames 5 --data-dir "$data" >"$data/run.out" 2>&1 \
    && [[ -s $data/startup.jitprofile ]]; then
  cp "$data/startup.jitprofile" "$dir/startup.jitprofile"
else
  echo "record-startup-profile: the game's start left no profile; the publish ships none"
  tail -5 "$data/run.out"
fi
exit 0
