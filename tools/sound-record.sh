#!/usr/bin/env bash
# Records what the game plays, in the window under Xvfb, through a private PulseAudio with a null
# sink, then looks for dropouts with tools/silence.py.
#   bash tools/sound-record.sh OUT.wav GAME.dll [game options...]
# Needs pulseaudio, pulseaudio-utils, xvfb (and sox for levels). BUSY=N adds N busy loops for the
# length of the recording, for a loaded machine.
set -euo pipefail
out=$1; dll=$2; shift 2
here=$(cd "$(dirname "$0")" && pwd)
tmp=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

export XDG_RUNTIME_DIR=$tmp/xdg HOME=$tmp/home
mkdir -p "$XDG_RUNTIME_DIR" "$HOME"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --log-target=file:"$tmp/pulse.log" \
  -L "module-native-protocol-unix socket=$XDG_RUNTIME_DIR/native" -L "module-null-sink sink_name=rec" &
pids+=($!)
export PULSE_SERVER=unix:$XDG_RUNTIME_DIR/native PULSE_SINK=rec
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
# The zero stream keeps the sink running between sounds, so a gap records as zeros, not as nothing.
pacat --playback /dev/zero --raw &
pids+=($!)
parec --device=rec.monitor --file-format=wav --rate=44100 --channels=2 --format=s16le "$out" &
rec=$!
pids+=($rec)
# Start the game once the recorder is writing, so the scene's first sound is on the record.
for _ in $(seq 50); do [ "$(stat -c %s "$out" 2>/dev/null || echo 0)" -gt 8192 ] && break; sleep 0.1; done
for _ in $(seq "${BUSY:-0}"); do
  bash -c 'while :; do :; done' &
  pids+=($!)
done
echo "load before: $(uptime)"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$tmp/data" "$@" || echo "game exited with $?"
echo "load after: $(uptime)"
sleep 0.3
kill "$rec"; wait "$rec" 2>/dev/null || true
python3 "$here/silence.py" "$out" || true
