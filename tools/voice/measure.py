#!/usr/bin/env python3
"""Rough numbers that stand in for listening when two voices are compared.

For each WAV given: the pitch track's spread (a flat, droning voice varies little), how much of the
time is voiced, how smoothly the pitch moves from one 10 ms frame to the next (a jittery or stepped
contour sounds robotic), and the spectral tilt (natural voices lose energy steadily above 1 kHz;
a buzzy synthetic source keeps it). Standard library only: the file is read at 8 kHz through sox.
"""
import math
import os
import statistics
import struct
import subprocess
import sys


def samples(path, rate):
    raw = subprocess.run(["sox", path, "-t", "raw", "-r", str(rate), "-c", "1", "-b", "16", "-e", "signed", "-"],
                         check=True, capture_output=True).stdout
    return [v / 32768 for v in struct.unpack(f"<{len(raw) // 2}h", raw)]


def pitch_track(x, rate=8000, frame=320, hop=80, lo=70, hi=400):
    """Normalised autocorrelation per frame; a frame is voiced when its best peak is strong."""
    track = []
    for start in range(0, len(x) - frame - rate // lo, hop):
        seg = x[start:start + frame]
        energy = sum(v * v for v in seg)
        if energy < 1e-4 * frame:
            track.append(None)
            continue
        best, best_lag = 0.0, 0
        for lag in range(rate // hi, rate // lo):
            other = x[start + lag:start + lag + frame]
            c = sum(a * b for a, b in zip(seg, other))
            e2 = sum(b * b for b in other)
            r = c / math.sqrt(energy * e2) if e2 > 0 else 0
            if r > best:
                best, best_lag = r, lag
        track.append(rate / best_lag if best > 0.6 else None)
    return track


def band_energy_db(path, lo, hi):
    out = subprocess.run(["sox", path, "-n", "sinc", f"{lo}-{hi}", "stats"], capture_output=True, text=True).stderr
    for line in out.splitlines():
        if line.startswith("RMS lev dB"):
            return float(line.split()[3])
    return float("nan")


def main():
    print(f"{'clip':40} {'voiced':>7} {'f0 med':>7} {'f0 sd st':>9} {'jump st':>8} {'tilt dB':>8}")
    for path in sys.argv[1:]:
        track = pitch_track(samples(path, 8000))
        voiced = [f for f in track if f]
        semis = [12 * math.log2(f / 100) for f in voiced]
        jumps = [abs(12 * math.log2(b / a)) for a, b in zip(track, track[1:]) if a and b]
        # Energy in 4-8 kHz against 0.3-1 kHz: more negative is a darker, more natural tilt.
        tilt = band_energy_db(path, 4000, 8000) - band_energy_db(path, 300, 1000)
        name = os.path.join(os.path.basename(os.path.dirname(path)), os.path.basename(path))
        print(f"{name:40} {len(voiced) / max(1, len(track)):7.2f} {statistics.median(voiced):7.1f} "
              f"{statistics.pstdev(semis):9.2f} {statistics.mean(jumps):8.3f} {tilt:8.1f}")


if __name__ == "__main__":
    main()
