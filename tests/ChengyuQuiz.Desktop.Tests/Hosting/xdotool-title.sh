#!/usr/bin/env bash
# Runs the game's window and writes the title X shows for it, once its first frame is out.
# usage: xdotool-title.sh DOTNET LAUNCHER OUT_DIR
set -u
dotnet=$1 launcher=$2 out=$3

CHENGYUQUIZ_REPORT_FIRST_FRAME=1 "$dotnet" "$launcher" --frames 120 --data-dir "$out/data" --log "$out/run.log" \
  >"$out/stdout.txt" 2>"$out/stderr.txt" &
game=$!

# Waits on the real clock: a loaded machine may take long to show the window.
deadline=$((SECONDS + 120))
window=""
until [ -n "$window" ] && grep -q first-frame "$out/stdout.txt" 2>/dev/null; do
  kill -0 "$game" 2>/dev/null || { echo "xdotool-title: the game quit before its window was found" >&2; exit 3; }
  ((SECONDS < deadline)) || { kill "$game"; echo "xdotool-title: no window within 120 s" >&2; exit 3; }
  window=$(xdotool search --onlyvisible --pid "$game" 2>/dev/null | head -n 1)
  sleep 0.1
done
xdotool getwindowname "$window" >"$out/title.txt"
wait "$game"
