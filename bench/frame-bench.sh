#!/usr/bin/env bash
# Frame-time benchmark of the window host against the bare raylib program, under a virtual
# screen with software GL, in alternating runs so that machine load hits both alike.
#   bash bench/frame-bench.sh [runs] [frames] [scene]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}; frames=${2:-300}; scene=${3:-showcase_bench}
dotnet build -c Release src/Salvo.Desktop >/dev/null
dotnet build -c Release bench/Salvo.BareRaylib >/dev/null
data=$(mktemp -d)
out="$data/out.txt"
for i in $(seq "$runs"); do
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Salvo.BareRaylib/bin/Release/net10.0/Salvo.BareRaylib.dll "$frames" | tee -a "$out"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Salvo.Desktop/bin/Release/net10.0/salvo.dll \
    --scene "$scene" --no-msaa --data-dir "$data" --bench-frames "$frames" 2>/dev/null | grep '^bench:' | tee -a "$out"
done
# Median of the per-run medians on each side, and their ratio.
bare=$(grep '^bare:' "$out" | sed -E 's/.*median ([0-9.]+) ms.*/\1/' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
host=$(grep '^bench: [0-9]' "$out" | sed -E 's/.*median ([0-9.]+) ms.*/\1/' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
echo "summary: host median $host ms, bare median $bare ms, ratio $(awk -v h="$host" -v b="$bare" 'BEGIN {printf "%.2f", h / b}') (goal <= 1.10); budget 16.7 ms"
rm -rf "$data"
