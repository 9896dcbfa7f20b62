# Shared by the bench scripts: sourced after `set -euo pipefail` and `cd` to the repository root.

# Re-runs the calling script on an X server of its own unless a display is given; then software GL and no sound device.
# Not xvfb-run, whose clean-up of its temporary folder fails now and then: Xvfb picks a free display number and prints
# it once it takes connections, and it is ended when the script's run is over.
bench_display() {
  if [[ -z "${DISPLAY:-}" ]]; then
    local fd pid number status=0
    exec {fd}< <(exec Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null)
    pid=$!
    if ! read -r -t 30 number <&"$fd"; then
      echo "$(basename "$1"): Xvfb did not start (apt-get install xvfb)" >&2
      exit 1
    fi
    DISPLAY=":$number" bash "$@" || status=$?
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    exit "$status"
  fi
  export ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null}
  export LIBGL_ALWAYS_SOFTWARE=${LIBGL_ALWAYS_SOFTWARE:-1}
}

# bench_publish PROJECT OUT_DIR [SELF_CONTAINED]: Release, linux-x64 (ReadyToRun where the project asks for it);
# says why and exits when it fails. Its log goes to $out/publish.log, so the caller sets $out first.
bench_publish() {
  if ! dotnet publish "$1" -c Release -r linux-x64 --self-contained "${3:-false}" -v q --nologo -o "$2" >"$out/publish.log" 2>&1; then
    echo "$(basename "$0"): publishing $1 failed:" >&2
    grep -E 'error|Error' "$out/publish.log" >&2 || tail -20 "$out/publish.log" >&2
    exit 1
  fi
}

# The median of microsecond figures on standard input, in milliseconds with one decimal.
median() { sort -n | awk '{a[NR]=$1} END{m=(NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2; printf "%.1f", m/1000}'; }
