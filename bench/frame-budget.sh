#!/usr/bin/env bash
# The battle's frame budget in the window: the game's battle scene at 1920 x 1080 under Xvfb with Mesa's
# software GL, and the bare Raylib-cs reference drawing the same frame, run interleaved ROUNDS times.
# Prints every run, then the medians and the ratio game / reference (the figure that survives a busy machine).
#   bench/frame-budget.sh [rounds] [frames]
# BEFORE=dir (a Release build folder of bench/ from an older commit) adds that build to every round.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
frames=${2:-600}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LIBGL_ALWAYS_SOFTWARE=1
dotnet build bench/Korvale.Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/reference/Korvale.Bench.Reference.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
game=bench/bin/Release/net10.0/Korvale.Bench.dll
reference=bench/reference/bin/Release/net10.0/Korvale.Bench.Reference.dll
xrun() { xvfb-run -a -s "-screen 0 1920x1080x24" "$@" 2>/dev/null | grep 'fps=' || true; }

# the frame the reference draws: the battle as the game draws it now
xrun dotnet "$game" battle-window --frames 60 --warmup 60 --dump "$out/frame.json" --label dump >/dev/null
for r in $(seq 1 "$rounds"); do
  xrun dotnet "$game" battle-window --frames "$frames" --label game | tee -a "$out/runs"
  if [ -n "${BEFORE:-}" ]; then
    xrun dotnet "$BEFORE/Korvale.Bench.dll" battle-window --frames "$frames" --label before | tee -a "$out/runs"
  fi
  xrun dotnet "$reference" --dump "$out/frame.json" --frames "$frames" --like before | tee -a "$out/runs"
  xrun dotnet "$reference" --dump "$out/frame.json" --frames "$frames" --like after | tee -a "$out/runs"
done

python3 - "$out/runs" <<'PY'
import re, statistics, sys
runs = {}
for line in open(sys.argv[1]):
    m = re.match(r'(\S+): fps=([\d.]+) cpu_ms_per_frame=([\d.]+)', line)
    if m: runs.setdefault(m[1], []).append((float(m[2]), float(m[3])))
med = {k: (statistics.median(f for f, _ in v), statistics.median(c for _, c in v)) for k, v in runs.items()}
print("medians over", {k: len(v) for k, v in runs.items()})
for k, (fps, cpu) in med.items(): print(f"  {k:18} fps {fps:7.1f}   cpu per frame {cpu:7.2f} ms")
ref = med.get("reference-before")
if ref:
    for k in ("game", "before"):
        if k in med: print(f"  {k} / reference-before: cpu ratio {med[k][1] / ref[1]:.2f}")
if "reference-after" in med and "game" in med:
    print(f"  game / reference-after: cpu ratio {med['game'][1] / med['reference-after'][1]:.2f}")
PY
