#!/usr/bin/env bash
# Resident memory of a long run of levels: the game in a window plays 100 levels in a row (--gallery level-run, a
# new idiom every 10 frames, so nearly every level shows a picture from another atlas page) and logs the process's
# resident memory once the first and the hundredth level have been drawn. Goal: the hundredth within 1.1 x the first.
#
#   bench/level-memory.sh [runs]        (default 3; needs Xvfb unless DISPLAY is set)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}

source bench/lib.sh
bench_display "$0" "$@"

out=$(mktemp -d "${TMPDIR:-/tmp}/chengyuquiz-level-memory.XXXXXX")
trap 'rm -rf "$out"' EXIT
bench_publish src/ChengyuQuiz "$out/game"

for run in $(seq 1 "$runs"); do
  data=$out/data$run
  if ! "$out/game/ChengyuQuiz" --gallery level-run --frames 1200 --data-dir "$data" >"$out/run.log" 2>&1; then
    echo "level-memory.sh: run $run failed:" >&2
    tail -20 "$out/run.log" >&2
    exit 1
  fi
  lines=$(grep 'level run:' "$data/ChengyuQuiz.log" | sed 's/.*level run: //')
  if [[ $(wc -l <<<"$lines") -ne 2 ]]; then
    echo "level-memory.sh: run $run did not log both levels:" >&2
    tail -20 "$data/ChengyuQuiz.log" >&2
    exit 1
  fi
  echo "run $run:"
  sed 's/^/  /' <<<"$lines"
done
