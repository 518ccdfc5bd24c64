#!/usr/bin/env python3
"""Finds the dropouts in a recording of the game's sound: runs of exact digital silence (every
channel zero) between the first and the last sound.

    python3 tools/silence.py rec.wav [--over MS] [--list N]

Prints the sound's span, the number of silent runs longer than --over milliseconds (default 2),
the longest, and where the longest N of them start. Exit code 1 when any run is over the limit,
so a script can use it as a check. Reads 16-bit PCM WAV files (what parec and sox write).
"""
import argparse
import array
import sys
import wave


def frames_of(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2:
            sys.exit(f"{path}: {8 * w.getsampwidth()}-bit samples; this reads 16-bit PCM only")
        channels, rate = w.getnchannels(), w.getframerate()
        data = w.readframes(w.getnframes())
    # One integer per frame whose value is zero exactly when every channel of the frame is.
    if channels == 2:
        frames = array.array("i")
    elif channels == 1:
        frames = array.array("h")
    else:
        sys.exit(f"{path}: {channels} channels; this reads mono or stereo")
    frames.frombytes(data[: len(data) - len(data) % frames.itemsize])
    return frames, rate


def silent_runs(frames):
    """(start, length) of every run of zero frames with sound on both sides."""
    n = len(frames)
    first = next((i for i in range(n) if frames[i]), None)
    if first is None:
        return None, None, []
    last = next(i for i in range(n - 1, -1, -1) if frames[i])
    runs, start = [], None
    for i in range(first, last + 1):
        if frames[i] == 0:
            if start is None:
                start = i
        elif start is not None:
            runs.append((start, i - start))
            start = None
    return first, last, runs


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("wav")
    ap.add_argument("--over", type=float, default=2.0, help="limit in milliseconds (default 2)")
    ap.add_argument("--list", type=int, default=10, help="how many of the longest runs to list")
    args = ap.parse_args()

    frames, rate = frames_of(args.wav)
    first, last, runs = silent_runs(frames)
    if first is None:
        print(f"{args.wav}: no sound at all ({len(frames) / rate:.1f} s of zeros)")
        return 1
    ms = lambda count: 1000.0 * count / rate
    over = [r for r in runs if ms(r[1]) > args.over]
    longest = max((r[1] for r in runs), default=0)
    print(f"{args.wav}: sound from {first / rate:.2f} s to {last / rate:.2f} s "
          f"({(last - first) / rate:.1f} s); {len(runs)} silent runs, "
          f"{len(over)} over {args.over:g} ms, longest {ms(longest):.1f} ms")
    buckets = [(0, 2), (2, 10), (10, 50), (50, None)]
    counts = []
    for lo, hi in buckets:
        c = sum(1 for _, n in runs if ms(n) > lo and (hi is None or ms(n) <= hi))
        counts.append(f"{lo}-{hi} ms: {c}" if hi else f">{lo} ms: {c}")
    print("  by length: " + ", ".join(counts))
    for start, n in sorted(over, key=lambda r: -r[1])[: args.list]:
        print(f"  {ms(n):7.1f} ms at {start / rate:8.3f} s")
    return 1 if over else 0


if __name__ == "__main__":
    try:
        sys.exit(main())
    except BrokenPipeError:  # piped into head
        sys.exit(0)
