#!/usr/bin/env bash
# The battle's frame budget in the window: the game's battle scene at 1920 x 1080 under Xvfb with Mesa's
# software GL, and the bare Raylib-cs reference drawing the same frame, run interleaved ROUNDS times: without
# a frame cap (the headroom) and at the game's 30 fps cap (what a player's machine spends: cores busy and the
# 95th percentile frame time, which must stay near 33.3 ms). The reference draws with the game's rasteriser
# thread count; at the cap the game also runs with the driver's own count. Prints every run, then the
# medians and the ratios game / reference.
#   bench/frame-budget.sh [rounds] [frames] [capped frames]
# BEFORE=dir (a Release build folder of bench/ from an older commit) adds that build to every round.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
frames=${2:-600}
capped=${3:-300}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LIBGL_ALWAYS_SOFTWARE=1
unset LP_NUM_THREADS
dotnet build bench/Korvale.Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/reference/Korvale.Bench.Reference.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
game=bench/bin/Release/net10.0/Korvale.Bench.dll
reference=bench/reference/bin/Release/net10.0/Korvale.Bench.Reference.dll
xrun() { xvfb-run -a -s "-screen 0 1920x1080x24" "$@" 2>/dev/null | grep 'fps=' || true; }

# the frame the reference draws (the battle as the game draws it now), and the game's thread count
threads=$(xrun dotnet "$game" battle-window --frames 60 --warmup 60 --dump "$out/frame.json" --label dump |
  sed -n 's/.* threads=\([^ ]*\).*/\1/p')
echo "the game's rasteriser threads: $threads"
same() { if [ "$threads" = driver ]; then "$@"; else LP_NUM_THREADS=$threads "$@"; fi; }
for r in $(seq 1 "$rounds"); do
  xrun dotnet "$game" battle-window --frames "$frames" --label game | tee -a "$out/runs"
  if [ -n "${BEFORE:-}" ]; then
    xrun dotnet "$BEFORE/Korvale.Bench.dll" battle-window --frames "$frames" --label before | tee -a "$out/runs"
  fi
  xrun dotnet "$reference" --dump "$out/frame.json" --frames "$frames" --like before | tee -a "$out/runs"
  same xrun dotnet "$reference" --dump "$out/frame.json" --frames "$frames" --like after | tee -a "$out/runs"
  xrun dotnet "$game" battle-window --frames "$capped" --cap 30 --label game-cap30 | tee -a "$out/runs"
  # the same with the driver's own thread count (one per core)
  xrun dotnet "$game" battle-window --frames "$capped" --cap 30 --label game-all-threads-cap30 \
    --Window:SoftwareThreads=driver | tee -a "$out/runs"
  same xrun dotnet "$reference" --dump "$out/frame.json" --frames "$capped" --cap 30 --like after \
    --label reference-after-cap30 | tee -a "$out/runs"
done

python3 - "$out/runs" <<'PY'
import re, statistics, sys
runs = {}
for line in open(sys.argv[1]):
    m = re.match(r'(\S+): fps=([\d.]+) cpu_ms_per_frame=([\d.]+)(?: cores=([\d.]+) p95_ms=([\d.]+))?', line)
    if m: runs.setdefault(m[1], []).append(tuple(float(x) if x else float('nan') for x in m.groups()[1:]))
med = {k: tuple(statistics.median(r[i] for r in v) for i in range(4)) for k, v in runs.items()}
print("medians over", {k: len(v) for k, v in runs.items()})
for k, (fps, cpu, cores, p95) in med.items():
    print(f"  {k:22} fps {fps:7.1f}   cpu per frame {cpu:7.2f} ms   cores {cores:5.2f}   p95 frame {p95:6.2f} ms")
def ratio(a, b):
    if a in med and b in med: print(f"  {a} / {b}: cpu ratio {med[a][1] / med[b][1]:.2f}")
for k in ("game", "before"): ratio(k, "reference-before")
ratio("game", "reference-after")
ratio("game-cap30", "reference-after-cap30")
ratio("game-cap30", "game-all-threads-cap30")
PY
