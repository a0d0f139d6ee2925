#!/usr/bin/env python3
"""What a run sounded like: the plays of each sound family from a run report, whether the mix it wrote
ever reached full scale, and (with ffmpeg at hand) the loudness of each family's recordings and of the
narration next to the targets in tools/sfx/README.md.

    tools/sound-check/check.py REPORT.json [MIX.wav] [--require FAMILY,FAMILY,...] [--loudness]

--require   families that must have played at least once (the run fails otherwise)
--loudness  measure every family's files under content/audio with ffmpeg's ebur128 filter

Exits 1 when a required family never played or the mix clipped, 0 otherwise.
"""
import argparse
import array
import glob
import json
import math
import os
import re
import shutil
import subprocess
import sys
import wave

TOP = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))


def mix_peak(path):
    """The largest sample of a 16-bit WAV as a fraction of full scale, and how many samples sat at full scale."""
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2:
            raise SystemExit(f"{path}: expected 16-bit samples")
        peak, clipped, frames = 0, 0, w.getnframes()
        while True:
            chunk = w.readframes(1 << 16)
            if not chunk:
                break
            a = array.array("h")
            a.frombytes(chunk)
            if sys.byteorder == "big":
                a.byteswap()
            hi, lo = max(a), min(a)
            peak = max(peak, hi, -lo)
            clipped += a.count(32767) + a.count(-32767) + a.count(-32768)
    return peak / 32768.0, clipped, frames / 48000.0


def loudness(path):
    """Integrated loudness (LUFS), the loudest momentary loudness (LUFS, 400 ms) and the sample peak (dBFS) of one
    file. Half a second of silence goes after it so the momentary window can lie wholly over a short clip."""
    out = subprocess.run(["ffmpeg", "-nostats", "-hide_banner", "-i", path, "-af", "apad=pad_dur=0.5,ebur128=peak=sample:framelog=info",
                          "-f", "null", "-"], capture_output=True, text=True).stderr
    moments = [float(m) for m in re.findall(r"M:\s*(-?[\d.]+)", out[:out.rfind("Summary:")])]
    summary = out[out.rfind("Summary:"):]
    i = re.search(r"I:\s+(-?[\d.]+|-inf) LUFS", summary)
    p = re.search(r"Peak:\s+(-?[\d.]+|-inf) dBFS", summary)
    li = float(i.group(1)) if i and i.group(1) != "-inf" else -math.inf
    lp = float(p.group(1)) if p and p.group(1) != "-inf" else -math.inf
    return li, max(moments) if moments else -math.inf, lp


def families():
    """Every family under content/audio: folder/family -> its files."""
    found = {}
    for f in sorted(glob.glob(os.path.join(TOP, "content", "audio", "*", "*_[0-9][0-9].ogg"))):
        folder = os.path.basename(os.path.dirname(f))
        if folder in ("voice", "music"):   # the narration is measured on its own, below
            continue
        stem = os.path.splitext(os.path.basename(f))[0]
        found.setdefault(f"{folder}/{stem.rsplit('_', 1)[0]}", []).append(f)
    return found


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("report")
    ap.add_argument("mix", nargs="?")
    ap.add_argument("--require", default="")
    ap.add_argument("--loudness", action="store_true")
    args = ap.parse_args()

    plays = json.load(open(args.report)).get("plays", {})
    failed = False
    print(f"{'family':24} {'plays':>6}")
    for family, n in sorted(plays.items()):
        print(f"{family:24} {n:6d}")
    for family in [f for f in args.require.split(",") if f]:
        if plays.get(family, 0) == 0:
            print(f"MISSING  {family} never played")
            failed = True

    if args.mix:
        peak, clipped, seconds = mix_peak(args.mix)
        db = 20 * math.log10(peak) if peak > 0 else -math.inf
        print(f"mix: {seconds:.1f} s, peak {db:.2f} dBFS, {clipped} samples at full scale")
        if clipped:
            print("CLIPPED  the mix reached full scale")
            failed = True

    if args.loudness:
        if not shutil.which("ffmpeg"):
            print("loudness: ffmpeg is not installed; skipped")
        else:
            print(f"\n{'family':24} {'files':>5} {'I LUFS':>7} {'M max LUFS':>11} {'peak dBFS':>10}")
            print("(integrated loudness means little for a clip under 1.5 s; its loudest 400 ms is the figure to read)")
            groups = families()
            groups["narration"] = sorted(glob.glob(os.path.join(TOP, "content", "audio", "voice", "DIALOG_*.ogg")))[::8]
            for family, files in sorted(groups.items()):
                measured = [loudness(f) for f in files]
                def power_mean(xs):
                    xs = [x for x in xs if math.isfinite(x) and x > -70]
                    return 10 * math.log10(sum(10 ** (x / 10) for x in xs) / len(xs)) if xs else math.nan
                print(f"{family:24} {len(files):5d} {power_mean(m[0] for m in measured):7.1f} {power_mean(m[1] for m in measured):11.1f} "
                      f"{max(m[2] for m in measured):10.1f}")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
