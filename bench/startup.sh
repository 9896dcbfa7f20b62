#!/usr/bin/env bash
# Start-up benchmark: process start to first presented frame, for a bare MonoGame window that draws nothing
# and for the game (window, font, the first screen until the player agrees: the consent box over the start scene),
# measured in the same run, interleaved, under one X server. The game starts in one data folder, as a player's later
# starts do (its start-up profile of the run before in it), and in a fresh folder each time, as a machine's first start
# (which begins from the start-up profile the publish left beside the program, when it could record one).
# The game's marks (CHENGYUQUIZ_REPORT_FIRST_FRAME=1: "startup-mark NAME NS", "frame-presented N NS quads Q") also
# give the first complete screen (the first frame with as many quads as the settled 40th) and a median breakdown.
# Then the frame benchmark: per-frame CPU time and managed allocation of the level view and of the demo scene.
#
#   bench/startup.sh [runs]        (default 10; needs Xvfb unless DISPLAY is set)
#   CHENGYUQUIZ_BENCH_GAME=DIR/ChengyuQuiz bench/startup.sh [runs]
#                                  measures that game (an unpacked release archive) instead of publishing one,
#                                  against the bare window published self-contained as the archive is
#
# Both programs print "first-frame-unix-ns N" right after their first Present; the script takes the
# wall clock just before exec'ing them. Both are published the same way (Release, framework-dependent,
# linux-x64, ReadyToRun: the way the game ships); the median of the runs is reported.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}

source bench/lib.sh
bench_display "$0" "$@"

# A fresh folder per run: two runs on one machine never publish over each other or share a data folder.
out=$(mktemp -d "${TMPDIR:-/tmp}/chengyuquiz-bench.XXXXXX")
trap 'rm -rf "$out"' EXIT
data=$out/data

self_contained=false
[[ -n ${CHENGYUQUIZ_BENCH_GAME:-} ]] && self_contained=true
publish() { bench_publish "$1" "$2" "$self_contained"; }
publish bench/ChengyuQuiz.BareWindow "$out/bare"
bare=$out/bare/ChengyuQuiz.BareWindow
if [[ -n ${CHENGYUQUIZ_BENCH_GAME:-} ]]; then
  game=$CHENGYUQUIZ_BENCH_GAME
else
  publish src/ChengyuQuiz "$out/game"
  game=$out/game/ChengyuQuiz
fi

# A program that does not start says why, instead of the figures coming out empty.
check_runs() {
  local log=$out/check.log
  if ! "$@" >"$log" 2>&1; then
    echo "startup.sh: $* failed:" >&2
    tail -20 "$log" >&2
    exit 1
  fi
}
check_runs "$bare"
check_runs "$game" --frames 1 --data-dir "$data"

first_frame_ms() {
  local start end
  start=$(date +%s%N)
  end=$(CHENGYUQUIZ_REPORT_FIRST_FRAME=1 "$@" | awk '/^first-frame-unix-ns /{print $2}')
  [[ -n $end ]] || { echo "startup.sh: $1 reported no first frame" >&2; exit 1; }
  echo $(((end - start) / 1000))
}

# The game's run: its first frame, its first complete screen and each mark, in microseconds from the process start.
# A folder given is a machine's first start: no preferences and no start-up profile of an earlier run.
game_marks() {
  local start folder=${1:-$data}
  start=$(date +%s%N)
  CHENGYUQUIZ_REPORT_FIRST_FRAME=1 "$game" --frames 45 --data-dir "$folder" | awk -v s="$start" '
    /^first-frame-unix-ns /{ first = int(($2 - s) / 1000) }
    /^startup-mark / && !seen[$2]++ { printf "mark %s %d\n", $2, int(($3 - s) / 1000) }
    /^frame-presented /{ t[$2] = int(($3 - s) / 1000); q[$2] = $5; last = $2 }
    END {
      if (first == "" || last == "") exit 1
      printf "first %d\n", first
      for (i = 1; i <= last; i++) if (q[i] >= q[last]) { printf "screen %d\n", t[i]; break }
    }'
}


# One unmeasured run of each warms the disk cache.
first_frame_ms "$bare" >/dev/null
game_marks >/dev/null || { echo "startup.sh: the game reported no first frame" >&2; exit 1; }
echo "machine: $(nproc) CPUs, load average $(cut -d' ' -f1-3 /proc/loadavg)"
bare_us=()
: >"$out/game.marks"
: >"$out/fresh.marks"
for ((i = 0; i < runs; i++)); do
  bare_us+=("$(first_frame_ms "$bare")")
  game_marks >>"$out/game.marks" || { echo "startup.sh: the game reported no first frame" >&2; exit 1; }
  rm -rf "$out/fresh"
  game_marks "$out/fresh" >>"$out/fresh.marks" || { echo "startup.sh: the game reported no first frame" >&2; exit 1; }
done
bare_ms=$(printf '%s\n' "${bare_us[@]}" | median)
game_ms=$(awk '$1 == "first" {print $2}' "$out/game.marks" | median)
screen_ms=$(awk '$1 == "screen" {print $2}' "$out/game.marks" | median)
ratio() { awk -v g="$1" -v b="$bare_ms" 'BEGIN{printf "%.2f", g/b}'; }
echo "process start to first presented frame, median of $runs runs (interleaved):"
echo "  bare MonoGame window:        $bare_ms ms"
echo "  ChengyuQuiz, first frame:    $game_ms ms  ($(ratio "$game_ms") x bare; goal <= 1.3 x)"
echo "  ChengyuQuiz, complete first screen (consent box over the start scene): $screen_ms ms  ($(ratio "$screen_ms") x bare)"
fresh_ms=$(awk '$1 == "screen" {print $2}' "$out/fresh.marks" | median)
echo "  ChengyuQuiz, complete first screen on a machine's first start (a fresh data folder; the program's own start-up profile): $fresh_ms ms  ($(ratio "$fresh_ms") x bare)"
echo "  ChengyuQuiz marks (median ms from process start):"
for mark in $(awk '$1 == "mark" && !seen[$2]++ {print $2}' "$out/game.marks"); do
  printf '    %-22s %s\n' "$mark" "$(awk -v m="$mark" '$1 == "mark" && $2 == m {print $3}' "$out/game.marks" | median)"
done

echo "level view standing still (--gallery level), 600 frames at 60 Hz (the first 60 are warm-up):"
CHENGYUQUIZ_REPORT_FRAME_STATISTICS=1 "$game" --gallery level --frames 600 --data-dir "$data" | grep '^frame statistics' | sed 's/^/  /'
echo "level view with an answer circling as a drag moves it (--gallery level-moving), 600 frames at 60 Hz:"
CHENGYUQUIZ_REPORT_FRAME_STATISTICS=1 "$game" --gallery level-moving --frames 600 --data-dir "$data" | grep '^frame statistics' | sed 's/^/  /'
echo "demo scene, 600 frames at 60 Hz (the first 60 are warm-up):"
CHENGYUQUIZ_REPORT_FRAME_STATISTICS=1 "$game" --demo --frames 600 --data-dir "$data" | grep '^frame statistics' | sed 's/^/  /'
