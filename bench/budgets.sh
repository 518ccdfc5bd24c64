#!/usr/bin/env bash
# The frame and load budgets in one run, with the machine's load before and after:
# - window: every map (camp, Ship_Map, Military) at level 20 with each turret's salvo in flight,
#   median and 95th percentile frame, allocation and mesh vertices per frame; the heavy showcase
#   against the bare raylib program; the menu flow from Splash into each map's battle and its restart
#   (worst frame, and the frame of each scene switch) and the start, from launch to the first menu frame;
# - headless: scene load times, the frame that lets Loading into each battle, and every map and
#   turret's salvo frames with their allocation, a minute of salvos for each (window: turret 4 on each map).
# The machine is shared: compare runs made in turns, and ratios rather than absolute times.
#   bash bench/budgets.sh [runs] [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-1}; frames=${2:-280}
dotnet build -c Release src/Salvo.Desktop >/dev/null
dotnet build -c Release bench/Salvo.BareRaylib >/dev/null
dotnet build -c Release bench/Salvo.Bench >/dev/null
game=src/Salvo.Desktop/bin/Release/net10.0/salvo.dll
bare=bench/Salvo.BareRaylib/bin/Release/net10.0/Salvo.BareRaylib.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
xvfb() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

cat >"$work/fire.jsonl" <<'EOF'
{"wait": 0.2}
{"tapAt": ["tag:Truck", "tag:Tank", "tag:Tower", "tag:Truck_1", "tag:Box_1_1", "tag:Hamina", "tag:Admiral", "tag:Steregush", "tag:Project_206"]}
{"press": "BT_Fire_Click"}
{"frames": 100000}
EOF

# A minute of salvos, one every 4.8 s (the first, left out, is the warm-up whose copies the rest reuse).
for i in $(seq 12); do
  printf '%s\n' '{"wait": 0.2}' \
    '{"tapAt": ["tag:Truck", "tag:Tank", "tag:Tower", "tag:Truck_1", "tag:Box_1_1", "tag:Hamina", "tag:Admiral", "tag:Steregush", "tag:Project_206", "tag:Oske_Drevallin", "tag:Admiral_Qesmar"]}' \
    '{"press": "BT_Fire_Click"}' '{"wait": 4.8}'
done >"$work/minute.jsonl"
echo '{"frames": 100000}' >>"$work/minute.jsonl"

for m in 1 2 3; do
  cat >"$work/menu-$m.jsonl" <<EOF
{"wait": 1}
{"press": "BT_Play"}
{"wait": 1}
{"press": "BT_Turrent_1"}
{"wait": 1}
{"press": "BT_Map_$m"}
{"wait": 1}
{"press": "Level_1"}
{"wait": 6}
{"press": "BT_Pause_Click"}
{"wait": 0.5}
{"press": "BT_Restart_Click"}
{"wait": 4}
EOF
done

echo "load: $(uptime)"
maps=(camp Ship_Map Military)
for r in $(seq "$runs"); do
  for m in 1 2 3; do
    for t in 1 2 3 4; do
      d="$work/data-$r-$m-$t"
      line=$(xvfb dotnet "$game" --data-dir "$d" --scene "${maps[$((m - 1))]}" --set GunShip=100 --set Map=$m \
        --set Mountain_Level=20 --set Ship_Level=20 --set Military_Level=20 --set Turrent=$((t - 1)) \
        --set Turrent_2_Purchase=1 --set Turrent_3_Purchase=1 --set Turrent_4_Purchase=1 --set demo_First=123 \
        --set First_Time_Game_Open_Level=100 --fixed-step --no-msaa --script "$work/fire.jsonl" \
        --bench-frames "$frames" 2>/dev/null | grep '^bench: [0-9]' || echo "bench: failed")
      med=$(sed -nE 's/.*median ([0-9.]+) ms.*/\1/p' <<<"$line")
      p95=$(sed -nE 's/.*p95 ([0-9.]+) ms.*/\1/p' <<<"$line")
      alloc=$(sed -nE 's/.* ([0-9]+) B allocated per frame.*/\1/p' <<<"$line")
      verts=$(sed -nE 's/.* ([0-9]+) vertices.*/\1/p' <<<"$line")
      printf 'window %-9s level 20 turret %d   median %6s ms   p95 %6s ms   alloc %6s B/frame   vertices %6s   (run %d)\n' \
        "${maps[$((m - 1))]}" "$t" "${med:-?}" "${p95:-?}" "${alloc:-?}" "${verts:-?}" "$r"
    done
  done
  for m in 1 2 3; do
    line=$(xvfb dotnet "$game" --data-dir "$work/minute-$r-$m" --scene "${maps[$((m - 1))]}" --set GunShip=100 --set Map=$m \
      --set Mountain_Level=20 --set Ship_Level=20 --set Military_Level=20 --set Turrent=3 \
      --set Turrent_2_Purchase=1 --set Turrent_3_Purchase=1 --set Turrent_4_Purchase=1 --set demo_First=123 \
      --set First_Time_Game_Open_Level=100 --seed 5 --fixed-step --no-msaa --script "$work/minute.jsonl" \
      --bench-frames 3600 --bench-warmup 300 2>/dev/null | grep '^bench: [0-9]' || echo "bench: failed")
    alloc=$(sed -nE 's/.* ([0-9]+) B allocated per frame.*/\1/p' <<<"$line")
    printf 'window %-9s level 20 turret 4, a minute of salvos   alloc %6s B/frame   (run %d)\n' "${maps[$((m - 1))]}" "${alloc:-?}" "$r"
  done
  b=$(xvfb dotnet "$bare" "$frames" | grep '^bare:' | sed -nE 's/.*median ([0-9.]+) ms.*/\1/p')
  s=$(xvfb dotnet "$game" --scene showcase_bench --no-msaa --data-dir "$work/show-$r" --bench-frames "$frames" 2>/dev/null \
    | grep '^bench: [0-9]' | sed -nE 's/.*median ([0-9.]+) ms.*/\1/p')
  printf 'window showcase_bench median %s ms, bare raylib %s ms, ratio %s (run %d)\n' "$s" "$b" \
    "$(awk -v h="$s" -v b="$b" 'BEGIN { if (b > 0) printf "%.2f", h / b; else print "?" }')" "$r"
  for m in 1 2 3; do
    # Mountain level 1 won opens the ship map.
    xvfb dotnet "$game" --data-dir "$work/menu-$r-$m" --scene Splash --set demo_First=123 --set Mountain_Map_Level=2 --fixed-step --no-msaa \
      --script "$work/menu-$m.jsonl" --bench-frames 100000 2>/dev/null \
      | sed -nE "s/^bench: [0-9]+ frames .*scene ([A-Za-z_]+):.*worst ([0-9.]+) ms.*/window menu flow into \1 and its restart: worst frame \2 ms (run $r)/p; s/^bench: switch (.*)/window menu switch \1 (run $r)/p; s/^bench: start ([0-9]+) ms .*/window start: launch to the first menu frame \1 ms (run $r)/p" || true
  done
done

dotnet bench/Salvo.Bench/bin/Release/net10.0/Salvo.Bench.dll --budgets "$frames"
echo "load: $(uptime)"
