#!/usr/bin/env bash
# How long `./run` takes to show the login screen when nothing changed since the last build: the median of
# five starts (or of the count given as the first argument), in milliseconds from the command.
#   window   the first frame drawn (the login scene's loading view)
#   login    the 30th frame: the login screen's first view (the first-run welcome) is sliding in
#   settled  the 60th frame: that view has slid into place at 60 fps (later on a slower frame rate)
# Runs under a virtual display when there is none, with a backend folder and a client data folder of its
# own and ports from KORVALE_RUN_*_PORT (random high ones otherwise), so it does not touch a game in use.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
runs=${1:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export KORVALE_RUN_STATE="$work/state" KORVALE_Storage__DataFolder="$work/client"
base=$((20000 + RANDOM % 30000))
export KORVALE_RUN_UDP_PORT=${KORVALE_RUN_UDP_PORT:-$base}
export KORVALE_RUN_TCP_PORT=${KORVALE_RUN_TCP_PORT:-$((base + 1))}
export KORVALE_RUN_HTTPS_PORT=${KORVALE_RUN_HTTPS_PORT:-$((base + 2))}

# builds whatever changed; not timed
if ! ./run --Window:MaxFrames=2 >"$work/first.log" 2>&1; then
  cat "$work/first.log"
  exit 1
fi

# milliseconds from the command until the screenshot of frame $1 is on disk
start_to_frame() {
  local shot="$work/shot-$1.png" start end pid
  rm -f "$shot"
  start=$(date +%s%N)
  ./run --Window:MaxFrames="$1" --Window:ScreenshotPath="$shot" >"$work/run.log" 2>&1 &
  pid=$!
  while [ ! -s "$shot" ]; do
    if ! kill -0 "$pid" 2>/dev/null; then
      cat "$work/run.log" >&2
      echo "./run ended without drawing frame $1" >&2
      exit 1
    fi
    sleep 0.005
  done
  end=$(date +%s%N)
  wait "$pid"
  echo $(((end - start) / 1000000))
}

median() { sort -n | sed -n "$(((runs + 1) / 2))p"; }

window=() login=() settled=()
for _ in $(seq 1 "$runs"); do
  window+=("$(start_to_frame 2)")
  login+=("$(start_to_frame 30)")
  settled+=("$(start_to_frame 60)")
done
echo "window:  ${window[*]} ms, median $(printf '%s\n' "${window[@]}" | median) ms"
echo "login:   ${login[*]} ms, median $(printf '%s\n' "${login[@]}" | median) ms"
echo "settled: ${settled[*]} ms, median $(printf '%s\n' "${settled[@]}" | median) ms"
