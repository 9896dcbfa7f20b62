#!/usr/bin/env bash
# Starts a published game once on a virtual display and keeps the runtime's list of the methods it compiled beside it
# as startup.jitprofile (see StartupProfile.targets). Never fails the publish: without a display there is no seed.
#   build/record-startup-profile.sh PUBLISH_DIR [PROGRAM]
set -uo pipefail
dir=${1%/}
game=$dir/${2:-ChengyuQuiz}
rm -f "$dir/startup.jitprofile"
[[ -x $game ]] || { echo "record-startup-profile: $game is not a program; no start-up profile"; exit 0; }
command -v xvfb-run >/dev/null || { echo "record-startup-profile: no xvfb-run; the publish ships no start-up profile"; exit 0; }
data=$(mktemp -d "${TMPDIR:-/tmp}/chengyuquiz-profile.XXXXXX")
trap 'rm -rf "$data"' EXIT
if ALSOFT_DRIVERS=null timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --frames 5 --data-dir "$data" >"$data/run.out" 2>&1 \
    && [[ -s $data/startup.jitprofile ]]; then
  cp "$data/startup.jitprofile" "$dir/startup.jitprofile"
else
  echo "record-startup-profile: the game's start left no profile; the publish ships none"
  tail -5 "$data/run.out"
fi
exit 0
