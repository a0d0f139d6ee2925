#!/usr/bin/env python3
"""Makes the world's sounds: the climber's voice, the pot, the props, the places' loops and the water.

Every take is synthesised from a generator seeded by its own name, levelled to its family's loudness with
ffmpeg's EBU R128 meter, its true peak held under -1 dBFS, and encoded with oggenc (48 kHz mono) under a
stream serial taken from its name, so a run writes the same files byte for byte. The decoded files are
then checked (peaks, DC, clean ends, the voice's fundamental, the loops' seams) and a table of what was
made is printed and written into tools/sfx/README.md.

    tools/sfx/make.py [--out content/audio] [--jobs N] [--only FOLDER[/FAMILY] ...] [--spectrograms DIR]
"""
import argparse
import os
import re
import shutil
import subprocess
import sys
import tempfile
import wave
import zlib

try:
    import numpy as np
except ImportError:
    # A Python of its own (pyenv, a venv) may lack the distribution's numpy; the system's has it.
    if os.path.exists("/usr/bin/python3") and os.path.realpath(sys.executable) != os.path.realpath("/usr/bin/python3"):
        os.execv("/usr/bin/python3", ["/usr/bin/python3", *sys.argv])
    sys.exit("sfx: needs numpy (sudo apt-get install python3-numpy)")

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import ambience  # noqa: E402
import dsp  # noqa: E402
import impacts  # noqa: E402
import voice  # noqa: E402

SR = dsp.SR
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))

# Loudness per family, LUFS. One-shots shorter than SHORT seconds are measured by their loudest
# momentary (400 ms) loudness: their integrated loudness would be a block or two, partly empty, and
# a ringing clang would come out far louder than a dry knock of the same integrated figure.
SHORT = 1.5
TARGETS = {
    "climber": {"hardstrain": -21, "strain": -23, "release": -23, "pain": -21, "impact": -21, "sad": -21,
                "jump": -24, "whuh": -24},
    "pot": {"clunk": -24, "hardclunk": -20, "roll": -26, "scrape": -27, "splash": -25, "rattle": -25, "groan": -27},
    "props": {k: -24 for k in impacts.PROPS},
    "ambience": {"bells": -28, "snow": -30, "space": -32, "shore": -30, "scaffold": -30, "glasshouse": -30,
                 "ridges": -30},
    "water": {"splashsmall": -22, "splashlarge": -22},
}
EDGE = dsp.samples(0.006)
# Held before encoding: Vorbis moves peaks a little, and the files promise under -1 dBFS.
CEILING_DBTP = -2.0
# The loops a notch higher: coding noise at the loop point must stay under the loop's own steps.
QUALITY = {"ambience": 6}
DEFAULT_QUALITY = 5
# The voice's fundamental must sit where a man's does for each family (median over voiced frames, Hz).
F0_RANGE = {"hardstrain": (115, 180), "strain": (100, 150), "release": (80, 140), "pain": (130, 200),
            "impact": (80, 130), "sad": (100, 185), "jump": (110, 160), "whuh": (105, 175)}


def families():
    """(folder, family, takes, make(rng, take)) for everything the game plays."""
    out = []
    for fam, (n, fn) in voice.FAMILIES.items():
        out.append(("climber", fam, n, fn))
    for group, folder in ((impacts.POT, "pot"), (impacts.PROPS, "props"), (impacts.WATER, "water")):
        for fam, (n, fn) in group.items():
            out.append((folder, fam, n, lambda rng, k, fn=fn: fn(rng)))
    for fam, fn in ambience.LOOPS.items():
        out.append(("ambience", fam, 1, lambda rng, k, fn=fn: fn(rng)))
    return out


# ------------------------------------------------------------------------------------------- measuring

def write_wav(path, x):
    pcm = np.clip(np.round(np.asarray(x) * 8388607), -8388607, 8388607).astype("<i4")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(3)
        w.setframerate(SR)
        w.writeframes(pcm.view(np.uint8).reshape(-1, 4)[:, :3].tobytes())


def loudness(path):
    """(integrated LUFS, loudest momentary LUFS, true peak dBTP) from ffmpeg's EBU R128 meter."""
    err = subprocess.run(["ffmpeg", "-nostats", "-hide_banner", "-i", path, "-af", "ebur128=peak=true:framelog=info",
                          "-f", "null", "-"], capture_output=True, text=True).stderr
    moments = [float(m) for m in re.findall(r"\bM:\s*(-?[\d.]+|-inf)", err) if m != "-inf"]
    summary = err[err.rfind("Summary:"):]
    i = re.search(r"I:\s*(-?[\d.]+|-inf) LUFS", summary)
    tp = re.search(r"Peak:\s*(-?[\d.]+|-inf) dBFS", summary)
    if not (i and tp and moments):
        raise RuntimeError(f"ffmpeg did not measure {path}:\n{err[-800:]}")
    return float(i.group(1)), max(moments), float(tp.group(1))


def measure(x, tmp, loop):
    """The loudness the family target is held to, and the true peak."""
    path = os.path.join(tmp, "measure.wav")
    # A short clip is followed by silence so its loudest 400 ms window can lie wholly over it.
    write_wav(path, x if loop else np.concatenate([x, np.zeros(SR // 2)]))
    integrated, momentary, tp = loudness(path)
    short = not loop and len(x) / SR < SHORT
    return (momentary if short else integrated), tp


def true_peak(x):
    """Peak of the signal four times oversampled (between the samples is where a DAC overshoots)."""
    spectrum = np.fft.rfft(x)
    over = np.fft.irfft(spectrum, 4 * len(x)) * 4
    return np.max(np.abs(over)), over


def limit(x, ceiling_db, loop):
    """Holds the true peak under the ceiling with a short look-ahead gain dip around each peak."""
    ceiling = 10 ** (ceiling_db / 20)
    _, over = true_peak(x)
    peak = np.abs(over).reshape(-1, 4).max(axis=1)
    need = np.minimum(1.0, ceiling / np.maximum(peak, 1e-12))
    if need.min() >= 1.0:
        return x
    w = dsp.samples(0.002)
    padded = np.concatenate([need[-w:], need, need[:w]]) if loop else np.pad(need, w, constant_values=1.0)
    held = np.lib.stride_tricks.sliding_window_view(padded, 2 * w + 1).min(axis=1)
    k = np.hanning(w + 2)[1:-1]
    k /= k.sum()
    padded = np.concatenate([held[-w:], held, held[:w]]) if loop else np.pad(held, w, constant_values=1.0)
    gain = np.convolve(padded, k, mode="same")[w:w + len(x)]
    return x * np.minimum(gain, held)


def level(x, target, tmp, loop):
    y = x / (np.max(np.abs(x)) + 1e-12) * 0.3
    for _ in range(5):
        got, tp = measure(y, tmp, loop)
        y = y * 10 ** ((target - got) / 20)
        tp += target - got
        if tp > CEILING_DBTP:
            y = limit(y, CEILING_DBTP - 0.3, loop)
        if abs(target - got) < 0.1 and tp <= CEILING_DBTP:
            break
    return y


# ----------------------------------------------------------------------------------------------- clips

def trim_tail(x, floor_db=-75):
    """Drops the tail once it is quieter than floor_db under the clip's peak."""
    env = np.abs(x)
    above = np.nonzero(env > np.max(env) * 10 ** (floor_db / 20))[0]
    end = min(len(x), above[-1] + dsp.samples(0.01)) if len(above) else len(x)
    return x[:end]


def finish(x, loop):
    """No DC, no rumble under 20 Hz; one-shots start and end on silence."""
    x = np.asarray(x, dtype=float)
    if loop:
        return dsp.highpass(x - x.mean(), 20, 2, circular=True)
    x = dsp.highpass(x - x.mean(), 20, 2)
    x = trim_tail(x)
    # A few milliseconds of silence either side: the encoder smears a sharp onset a little backwards
    # (and its noise a little past the fade), and the file must still begin and end at zero.
    return np.concatenate([np.zeros(EDGE), dsp.fade(x, 0.0015, 0.03), np.zeros(EDGE)])


def encode(x, path, name, quality):
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "clip.wav")
        write_wav(wav, x)
        serial = zlib.crc32(name.encode()) & 0x7FFFFFFF
        subprocess.run(["oggenc", "-Q", "-q", str(quality), "-s", str(serial), "-o", path, wav], check=True)


def decode(path):
    # ffmpeg's decoder gives floats, as the game's does; sox's would round them to 16 bits.
    raw = subprocess.run(["ffmpeg", "-v", "error", "-i", path, "-f", "f32le", "-ac", "1", "-"], check=True,
                         capture_output=True).stdout
    return np.frombuffer(raw, dtype="<f4").astype(float)


def fundamental(x):
    """Median and spread of the fundamental over the voiced 40 ms frames, by normalised autocorrelation
    (at 12 kHz, 60-400 Hz); also the voiced share of the frames that are not silent."""
    y = dsp.lowpass(x, 2000, 4)[::4]
    rate = SR // 4
    frame, hop = int(0.04 * rate), int(0.01 * rate)
    lo, hi = rate // 400, rate // 60
    loud = np.max(np.abs(y)) * 0.05
    f0s, frames = [], 0
    for s in range(0, len(y) - frame - hi, hop):
        seg = y[s:s + frame + hi]
        if np.max(np.abs(seg[:frame])) < loud:
            continue
        frames += 1
        a = seg[:frame] - seg[:frame].mean()
        best, lag = 0.0, 0
        for L in range(lo, hi):
            b = seg[L:L + frame] - seg[L:L + frame].mean()
            r = np.dot(a, b) / (np.sqrt(np.dot(a, a) * np.dot(b, b)) + 1e-12)
            if r > best:
                best, lag = r, L
        if best > 0.55:
            f0s.append(rate / lag)
    if not f0s:
        return 0.0, 0.0, 0.0, 0.0
    return float(np.median(f0s)), float(np.min(f0s)), float(np.max(f0s)), len(f0s) / max(frames, 1)


def seam_check(y):
    """The jump across the loop point against the steps around it, and the slopes either side."""
    w = SR // 100
    wrapped = np.concatenate([y[-w:], y[:w]])
    steps = np.abs(np.diff(wrapped))
    seam = abs(y[0] - y[-1])
    typical = float(np.median(np.delete(steps, w - 1)))
    slope_end, slope_start = y[-1] - y[-2], y[1] - y[0]
    return seam, typical, float(np.percentile(steps, 99)), slope_end, slope_start


def make_one(job):
    folder, family, take, out_dir, spectro = job
    fn = {(f, fam): make for f, fam, n, make in families()}[(folder, family)]
    name = f"{folder}/{family}_{take:02d}"
    loop = folder == "ambience"
    rng = dsp.rng_for(name)
    x = finish(fn(rng, take), loop)
    with tempfile.TemporaryDirectory() as tmp:
        y = level(x, TARGETS[folder][family], tmp, loop)
        if not loop:
            y[:EDGE] = 0.0
            y[-EDGE:] = 0.0
        path = os.path.join(out_dir, folder, f"{family}_{take:02d}.ogg")
        encode(y, path, name, QUALITY.get(folder, DEFAULT_QUALITY))
        d = decode(path)
        integrated, momentary, tp = loudness(path) if loop else loudness_padded(d, tmp)
    row = {"folder": folder, "family": family, "take": take, "path": path, "seconds": len(d) / SR,
           "integrated": integrated, "momentary": momentary, "tp": tp, "peak": float(np.max(np.abs(d))),
           "dc": float(np.mean(d)), "ends": (float(abs(d[0])), float(abs(d[-1]))), "short": not loop and len(d) / SR < SHORT}
    if folder == "climber":
        row["f0"] = fundamental(d)
    if loop:
        row["seam"] = seam_check(d)
    if spectro:
        png = os.path.join(spectro, f"{folder}-{family}_{take:02d}.png")
        subprocess.run(["sox", path, "-n", "rate", "16k", "spectrogram", "-z", "80", "-x", str(min(1800, max(400, int(len(d) / SR * 600)))),
                        "-y", "400", "-t", name, "-o", png], check=True)
    return row


def loudness_padded(d, tmp):
    path = os.path.join(tmp, "decoded.wav")
    write_wav(path, np.concatenate([d, np.zeros(SR // 2)]))
    return loudness(path)


# ------------------------------------------------------------------------------------------- reporting

def problems(row):
    out = []
    name = f"{row['folder']}/{row['family']}_{row['take']:02d}"
    if row["peak"] >= 10 ** (-1 / 20):
        out.append(f"{name}: sample peak {20 * np.log10(row['peak']):.2f} dBFS")
    if row["tp"] > -1.0:
        out.append(f"{name}: true peak {row['tp']:.2f} dBTP")
    # A short thud's mean is not zero by nature; a real offset would be far larger than this.
    if abs(row["dc"]) > 3e-3:
        out.append(f"{name}: DC offset {row['dc']:.5f}")
    if row["folder"] != "ambience" and max(row["ends"]) > 2e-3:
        out.append(f"{name}: does not start and end on silence ({row['ends'][0]:.4f}, {row['ends'][1]:.4f})")
    got = row["momentary"] if row["short"] else row["integrated"]
    if abs(got - TARGETS[row["folder"]][row["family"]]) > 1.0:
        out.append(f"{name}: loudness {got:.1f} LUFS, target {TARGETS[row['folder']][row['family']]}")
    if "f0" in row:
        med, _, _, voiced = row["f0"]
        lo, hi = F0_RANGE[row["family"]]
        if not lo <= med <= hi:
            out.append(f"{name}: fundamental {med:.0f} Hz, outside {lo}-{hi}")
        if voiced < (0.25 if row["family"] == "whuh" else 0.4):
            out.append(f"{name}: only {voiced:.0%} of it is voiced")
    if "seam" in row:
        seam, typical, p99, _, _ = row["seam"]
        # Noise takes big steps now and then by itself; a click is a step bigger than any it takes.
        if seam > p99:
            out.append(f"{name}: the loop point jumps {seam:.5f}; 99% of the steps around it are under {p99:.5f}")
        if abs(row["seam"][4] - row["seam"][3]) > 2 * p99:
            out.append(f"{name}: the slope turns at the loop point ({row['seam'][3]:+.5f} before, {row['seam'][4]:+.5f} after)")
        if not 20 <= row["seconds"] <= 40:
            out.append(f"{name}: {row['seconds']:.1f} s, not a 20-40 s loop")
    return out


def table(rows):
    lines = ["| folder | family | takes | length s | levelled to (LUFS) | measured | integrated I | true peak dBTP | notes |",
             "|---|---|---|---|---|---|---|---|---|"]
    groups = {}
    for r in rows:
        groups.setdefault((r["folder"], r["family"]), []).append(r)

    def span(vals, fmt="{:.1f}"):
        lo, hi = min(vals), max(vals)
        return fmt.format(lo) if abs(hi - lo) < 0.05 else f"{fmt.format(lo)} to {fmt.format(hi)}"
    for (folder, family), rs in groups.items():
        lens = [r["seconds"] for r in rs]
        kind = "M max" if all(r["short"] for r in rs) else ("I" if not any(r["short"] for r in rs) else "M max / I")
        measured = [r["momentary"] if r["short"] else r["integrated"] for r in rs]
        notes = []
        if folder == "climber":
            meds = [r["f0"][0] for r in rs]
            notes.append(f"f0 median {min(meds):.0f}-{max(meds):.0f} Hz")
        if folder == "ambience":
            seam, typical, p99, se, ss = rs[0]["seam"]
            notes.append(f"loop point step {seam:.4f} (steps around it: median {typical:.4f}, 99th percentile {p99:.4f}); "
                         f"slope {se:+.4f} before, {ss:+.4f} after")
        lines.append(f"| {folder} | {family} | {len(rs)} | {span(lens, '{:.2f}')} | {TARGETS[folder][family]} {kind} | "
                     f"{span(measured)} | {span([r['integrated'] for r in rs])} | {max(r['tp'] for r in rs):.1f} | {'; '.join(notes)} |")
    return "\n".join(lines)


LICENCE_HEAD = """The sounds in this folder were made for this game by tools/sfx (make.py and the modules beside it),
from nothing but our own code: every one is synthesised from first principles (glottal pulses and
formant filters for the voice, damped modes for struck bodies, shaped noise for wind, water and
friction). No recording, sample or sound library went into them.

They were computed with NumPy (Debian python3-numpy, BSD-3-Clause), measured with FFmpeg's EBU R128
meter (Debian ffmpeg, LGPL-2.1+/GPL-2+) and encoded by oggenc (Debian vorbis-tools, GPL-2) with the
Vorbis reference library; none of these programs' code or data is in the files, only the Vorbis
bitstream format the library writes. The Vorbis library's licence follows, copied from
/usr/share/doc/libvorbis0a/copyright.

"""


def write_licences(out_dir, folders):
    text = LICENCE_HEAD
    src = "/usr/share/doc/libvorbis0a/copyright"
    if os.path.exists(src):
        text += "=" * 78 + "\nDebian package libvorbis0a\n" + "=" * 78 + "\n\n" + open(src, encoding="utf-8").read()
    for folder in folders:
        with open(os.path.join(out_dir, folder, "LICENSES.txt"), "w", encoding="utf-8") as f:
            f.write(text)


def update_readme(text):
    path = os.path.join(HERE, "README.md")
    if not os.path.exists(path):
        return
    doc = open(path, encoding="utf-8").read()
    start, end = "<!-- table: written by make.py -->", "<!-- end of table -->"
    if start in doc and end in doc:
        doc = doc[:doc.index(start) + len(start)] + "\n" + text + "\n" + doc[doc.index(end):]
        open(path, "w", encoding="utf-8").write(doc)


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--out", default=os.path.join(ROOT, "content", "audio"))
    ap.add_argument("--jobs", type=int, default=min(6, os.cpu_count() or 1))
    ap.add_argument("--only", nargs="*", default=[], help="FOLDER or FOLDER/FAMILY")
    ap.add_argument("--spectrograms", metavar="DIR", help="also draw a spectrogram PNG of every file into DIR")
    args = ap.parse_args()
    for tool in ("ffmpeg", "oggenc") + (("sox",) if args.spectrograms else ()):
        if not shutil.which(tool):
            sys.exit(f"sfx: needs {tool} (sudo apt-get install ffmpeg vorbis-tools sox)")

    chosen = [(f, fam, n) for f, fam, n, _ in families()
              if not args.only or f in args.only or f"{f}/{fam}" in args.only]
    if not chosen:
        sys.exit("sfx: --only matches no family")
    folders = sorted({f for f, _, _ in chosen})
    for folder in folders:
        os.makedirs(os.path.join(args.out, folder), exist_ok=True)
    if args.spectrograms:
        os.makedirs(args.spectrograms, exist_ok=True)
    jobs = [(f, fam, k, args.out, args.spectrograms) for f, fam, n in chosen for k in range(1, n + 1)]
    # Takes a family no longer has are removed, so the game never finds a stale one.
    wanted = {os.path.join(args.out, f, f"{fam}_{k:02d}.ogg") for f, fam, k, _, _ in jobs}
    for f, fam, n in chosen:
        for name in os.listdir(os.path.join(args.out, f)):
            if re.fullmatch(re.escape(fam) + r"_\d+\.ogg", name) and os.path.join(args.out, f, name) not in wanted:
                os.remove(os.path.join(args.out, f, name))

    if args.jobs > 1:
        import multiprocessing
        with multiprocessing.Pool(args.jobs) as pool:
            rows = pool.map(make_one, jobs, chunksize=1)
    else:
        rows = [make_one(j) for j in jobs]
    write_licences(args.out, folders)

    text = table(rows)
    print(text)
    if not args.only:
        update_readme(text)
    found = [p for r in rows for p in problems(r)]
    for p in found:
        print("sfx: " + p, file=sys.stderr)
    sys.exit(1 if found else 0)


if __name__ == "__main__":
    main()
