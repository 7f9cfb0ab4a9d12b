#!/usr/bin/env bash
# How long `./run` takes to put the login screen's first view in place, in milliseconds from the command,
# the median of five starts (or of the count given as the first argument):
#   window    the first frame drawn (the login scene's loading view)
#   in place  the first frame from which the picture no longer changes: the first-run welcome panel has
#             slid in and stands (found by comparing screenshots with one taken long after, so it holds at
#             any frame rate)
# for a start with nothing to build, then for one after a one-line change in src/game (which rebuilds the
# client, not the backend; the file is put back at the end, so the next ./run builds the client once more).
# Runs under a virtual display when there is none, with a backend folder and a client data folder of its
# own and ports from KORVALE_RUN_*_PORT (random high ones otherwise), so it does not touch a game in use.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
runs=${1:-5}
# a frame long after the panel stands (at 30 fps, 8 s after the first frame)
late=240
work=$(mktemp -d)
edited=src/game/AssemblyInfo.cs
cleanup() {
  if [ -f "$work/edited.bak" ]; then cp -p "$work/edited.bak" "$edited"; fi
  rm -rf "$work"
}
trap cleanup EXIT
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

# starts ./run to frame $1 and keeps its screenshot as $2; prints the milliseconds from the command until
# the screenshot is on disk
start_to_frame() {
  local shot=$2 start end pid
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

# the first frame whose picture is the one at the late frame (a binary search: once in place, it stays)
in_place_frame() {
  local lo=1 hi=$late mid
  while [ $((hi - lo)) -gt 1 ]; do
    mid=$(((lo + hi) / 2))
    start_to_frame "$mid" "$work/probe.png" >/dev/null
    if cmp -s "$work/probe.png" "$work/late.png"; then hi=$mid; else lo=$mid; fi
  done
  echo "$hi"
}

median() { sort -n | sed -n "$(((runs + 1) / 2))p"; }

report() {
  local name=$1
  shift
  echo "  $name $* ms, median $(printf '%s\n' "$@" | median) ms"
}

start_to_frame "$late" "$work/late.png" >/dev/null
frame=$(in_place_frame)
echo "nothing changed (the picture stands from frame $frame on)"
window=() place=() missed=0
for _ in $(seq 1 "$runs"); do
  window+=("$(start_to_frame 2 "$work/window.png")")
  place+=("$(start_to_frame "$frame" "$work/shot.png")")
  # a slower start may need a frame more; its figure is then early
  cmp -s "$work/shot.png" "$work/late.png" || missed=$((missed + 1))
done
report "window:  " "${window[@]}"
report "in place:" "${place[@]}"
[ "$missed" -eq 0 ] || echo "  ($missed of $runs starts were not yet in place at frame $frame)"

# a one-line change in src/game before each start: the start builds the client again, not the backend
cp -p "$edited" "$work/edited.bak"
place=() missed=0
for i in $(seq 1 "$runs"); do
  cp -p "$work/edited.bak" "$edited"
  echo "// start $i $RANDOM" >>"$edited"
  place+=("$(start_to_frame "$frame" "$work/shot.png")")
  cmp -s "$work/shot.png" "$work/late.png" || missed=$((missed + 1))
done
echo "after a one-line change in $edited"
report "in place:" "${place[@]}"
[ "$missed" -eq 0 ] || echo "  ($missed of $runs starts were not yet in place at frame $frame)"
