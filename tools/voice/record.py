#!/usr/bin/env python3
"""Records the narrator's English lines from the narration table into Ogg Vorbis clips.

Every DIALOG_ term that is spoken (key lines, observations, condolences, the antenna and the mouse
lines; not the music lines, which are tunes) is read by festival with the HTS voice of the CMU
ARCTIC "slt" speaker, then cleaned up with sox the way a dry booth recording would be: a high-pass
against rumble, a touch of presence, light compression, a small room, the silence at the ends cut
to a short tail, 48 kHz mono. Every clip is brought to one integrated loudness so no line jumps out
of the mix, with its true peak kept under -1 dBFS, and encoded with oggenc.

A page break in the text ("\\n" in the table) is read as a pause. Each clip's text hash, length,
loudness and peak go to recorded.tsv beside the clips; a second run records only the lines whose
text changed (or whose clip is missing) unless --all is given, and clips of terms no longer in the
table are deleted.

    tools/voice/record.py [--table content/localization/narration.tsv] [--out content/audio/voice]
                          [--all] [--jobs N] [TERM ...]
"""
import argparse
import concurrent.futures
import hashlib
import os
import re
import shutil
import subprocess
import sys
import tempfile
import zlib

TARGET_LUFS = -20.0
# Before encoding the peak is held lower than the -1 dBFS the clips promise: Vorbis moves peaks a little.
PEAK_CEILING_DBTP = -2.5
PAGE_PAUSE = 0.55     # seconds of silence read for a page break
LEAD_IN = 0.04        # seconds before the first sound
TAIL = 0.30           # seconds of room after the last word
VOICE = "cmu_us_slt_arctic_hts"
# Slightly under the voice's own pace: the narrator muses, he does not announce.
SPEED = 0.92
QUALITY = 3
# Words the voice says wrongly from their spelling, with what it should say (festival's phones,
# syllables split by spaces around "|", stress 1 or 0 after each syllable).
PRONUNCIATIONS = {
    "cairn": "k eh r n 1",   # one syllable, not "care-un"
}

SPOKEN = re.compile(r"^DIALOG_(KEY_|OBS_|CONDOLENCE_|STUCK_ANTENNA$|MOUSE_CLICKED$)")
HEADER = ["Term", "English", "Russian", "Japanese", "Chinese (Simplified)", "Korean"]
MANIFEST = "recorded.tsv"
# The clips are made from these packages' data; their licence texts go beside the clips.
LICENSED = ["festvox-us-slt-hts", "festival"]


def fail(message):
    sys.exit(f"record: {message}")


def unescape(text, where):
    out, i = [], 0
    while i < len(text):
        c = text[i]
        if c != "\\":
            out.append(c)
            i += 1
            continue
        if i + 1 >= len(text):
            fail(f"{where}: a lone backslash ends the text")
        out.append({"n": "\n", "t": "\t", "\\": "\\"}.get(text[i + 1]) or fail(f"{where}: unknown escape \\{text[i + 1]}"))
        i += 2
    return "".join(out)


def read_table(path):
    """The English text of every spoken term, in table order; the table's format is checked as it is read."""
    lines, header = {}, None
    with open(path, encoding="utf-8") as f:
        for number, raw in enumerate(f, 1):
            row = raw.rstrip("\n").rstrip("\r")
            if not row.strip() or row.startswith("#"):
                continue
            cells = row.split("\t")
            where = f"{path}:{number}"
            if header is None:
                if cells != HEADER:
                    fail(f"{where}: the header must be {' / '.join(HEADER)}")
                header = cells
                continue
            if len(cells) != len(HEADER):
                fail(f"{where}: {len(cells)} columns, expected {len(HEADER)}")
            term = cells[0]
            if term in lines:
                fail(f"{where}: {term} appears twice")
            if SPOKEN.match(term):
                text = unescape(cells[1], where)
                if not text.strip():
                    fail(f"{where}: {term} has no English text")
                lines[term] = text
    if header is None:
        fail(f"{path}: no header line")
    return lines


# What festival should not see: typographic marks it would spell out or stumble on.
SPEAKABLE = [
    ("\u2014", ", "), ("\u2013", ", "), ("\u2026", "..."), ("\u2018", "'"), ("\u2019", "'"),
    ("\u201c", '"'), ("\u201d", '"'), ("\u00a0", " "), ("\t", " "),
]


def speakable(page):
    for a, b in SPEAKABLE:
        page = page.replace(a, b)
    page = "".join(c for c in page if c.isascii())
    return re.sub(r"\s+", " ", page).strip()


def run(args, **kw):
    result = subprocess.run(args, capture_output=True, text=True, **kw)
    if result.returncode != 0:
        fail(f"{args[0]} failed ({result.returncode}): {result.stderr.strip()[-600:]}")
    return result


def measure(path):
    """Integrated loudness (LUFS), true peak (dBTP) and sample peak (dBFS), as ffmpeg's EBU R128 meter reads them."""
    err = run(["ffmpeg", "-hide_banner", "-nostats", "-i", path, "-af", "ebur128=peak=true+sample", "-f", "null", "-"]).stderr
    summary = err[err.rfind("Summary:"):]
    def value(label):
        m = re.search(label + r":\s+(-?[\d.]+|-inf)", summary)
        if not m:
            fail(f"cannot read '{label}' from ffmpeg's meter for {path}")
        return float("-inf") if m.group(1) == "-inf" else float(m.group(1))
    sample = re.search(r"Sample peak:\s+Peak:\s+(-?[\d.]+|-inf)", summary)
    true = re.search(r"True peak:\s+Peak:\s+(-?[\d.]+|-inf)", summary)
    return value(r"\bI"), float(true.group(1)), float(sample.group(1))


def seconds(path):
    return float(run(["soxi", "-D", path]).stdout)


def lexicon_entries():
    out = []
    for word, phones in PRONUNCIATIONS.items():
        syllables = []
        for syl in phones.split("|"):
            *ph, stress = syl.split()
            syllables.append(f"(({' '.join(ph)}) {stress})")
        out.append(f'(lex.add.entry (quote ("{word}" nil ({" ".join(syllables)}))))')
    return out


def fixes_in(text):
    words = {w.lower() for w in re.findall(r"[A-Za-z']+", text)}
    return sorted(f"{w}={p}" for w, p in PRONUNCIATIONS.items() if w in words)


def speak(page, wav, voice, work):
    """One page of text as a 48 kHz mono WAV, its own leading and trailing silence removed."""
    text_file = os.path.join(work, os.path.basename(wav) + ".txt")
    with open(text_file, "w", encoding="ascii") as f:
        f.write(page + "\n")
    raw = wav + ".raw.wav"
    if voice == "festival":
        evals = [f"(voice_{VOICE})", f'(set! hts_engine_params (append hts_engine_params (list (list "-r" {SPEED}))))']
        evals += lexicon_entries()
        run(["text2wave", *[a for e in evals for a in ("-eval", e)], "-o", raw, text_file])
    else:
        run(["espeak-ng", "-v", "en-us", "-s", "145", "-w", raw, "-f", text_file])
    # The synthesiser pads each utterance with its own silence; cut it so the pauses are ours.
    trimmed = wav + ".trim.wav"
    run(["sox", raw, "-b", "32", "-e", "floating-point", trimmed, "rate", "-v", "48000",
         "silence", "1", "0.005", "-60d", "reverse", "silence", "1", "0.005", "-60d", "reverse"])
    # The cut lands on whatever sample crossed the threshold; short fades keep it from clicking.
    run(["sox", trimmed, wav, "fade", "t", "0.004", "-0", "0.012"])


def record(term, text, out_dir, voice, work):
    pages = [speakable(p) for p in text.split("\n")]
    parts = []
    for k, page in enumerate(pages):
        if k > 0:
            gap = os.path.join(work, f"{term}.gap{k}.wav")
            run(["sox", "-n", "-r", "48000", "-c", "1", "-b", "32", "-e", "floating-point", gap, "trim", "0", str(PAGE_PAUSE)])
            parts.append(gap)
        if page:
            wav = os.path.join(work, f"{term}.page{k}.wav")
            speak(page, wav, voice, work)
            parts.append(wav)
    if not any(p for p in pages):
        fail(f"{term}: nothing speakable in {text!r}")

    roomy = os.path.join(work, f"{term}.room.wav")
    run(["sox", *parts, "-b", "32", "-e", "floating-point", roomy,
         # Rumble and plosive thumps out; a little presence so the words sit forward over the piano.
         "highpass", "80", "equalizer", "300", "1.2q", "-1", "equalizer", "3200", "1.4q", "+2",
         # Light compression: about 2:1 above -30 dB with a soft knee, fast enough to catch syllables.
         "compand", "0.008,0.15", "6:-80,-80,-30,-30,0,-15", "-3", "-90", "0.006",
         "pad", str(LEAD_IN), str(TAIL + 0.4),
         # A small, dark room: enough that the voice is somewhere, not enough to hear a hall.
         "reverb", "18", "65", "25", "0", "6", "-9",
         "channels", "1",
         # The tail ends where the room has died away...
         "reverse", "silence", "1", "0.005", "-62d", "reverse"])
    cleaned = os.path.join(work, f"{term}.clean.wav")
    # ...with a short fade, so nothing is cut mid-ring (a second pass: the fade needs the length).
    run(["sox", roomy, cleaned, "fade", "t", "0", "-0", "0.08", "pad", "0", "0.05"])

    loudness, true_peak, _ = measure(cleaned)
    gain = TARGET_LUFS - loudness
    if true_peak + gain > PEAK_CEILING_DBTP:
        # Rare for compressed speech: hold the few loud peaks down rather than the whole line.
        limited = os.path.join(work, f"{term}.limited.wav")
        run(["ffmpeg", "-hide_banner", "-nostats", "-y", "-i", cleaned, "-af",
             f"volume={gain}dB,alimiter=limit={10 ** (PEAK_CEILING_DBTP / 20):.4f}:attack=2:release=60:level=false",
             "-ar", "48000", "-c:a", "pcm_f32le", limited])
        cleaned, gain = limited, TARGET_LUFS - measure(limited)[0]
    final = os.path.join(work, f"{term}.final.wav")
    run(["sox", cleaned, "-b", "24", final, "gain", f"{gain:.3f}"])

    ogg = os.path.join(out_dir, f"{term}.ogg")
    # A serial from the term keeps the file the same from run to run when the text is.
    serial = zlib.crc32(term.encode()) & 0x7FFFFFFF
    run(["oggenc", "-Q", "-q", str(QUALITY), "-s", str(serial), "-o", ogg, final])
    lufs, tp, sp = measure(ogg)
    if sp > -1.0:
        fail(f"{term}: decoded peak {sp:.2f} dBFS is above -1 dBFS")
    return term, digest(text), seconds(ogg), lufs, tp, sp


def digest(text):
    # What the clip depends on: the voice and its settings, the text, and any pronunciation fixed for its words.
    key = f"{VOICE}/{SPEED}/{TARGET_LUFS}\n{text}\n{' '.join(fixes_in(text))}"
    return hashlib.sha256(key.encode()).hexdigest()[:16]


def read_manifest(path):
    rows = {}
    if os.path.exists(path):
        with open(path, encoding="utf-8") as f:
            for row in f:
                if row.startswith("#") or row.startswith("Term\t") or not row.strip():
                    continue
                cells = row.rstrip("\n").split("\t")
                rows[cells[0]] = cells
    return rows


def write_manifest(path, rows, order):
    with open(path, "w", encoding="utf-8") as f:
        f.write("# Written by tools/voice/record.py: one row per clip. Hash of the text read, length in seconds,\n"
                "# integrated loudness (LUFS), true peak (dBTP) and sample peak (dBFS) of the decoded clip.\n")
        f.write("Term\tText hash\tSeconds\tLUFS\tTrue peak\tSample peak\n")
        for term in order:
            f.write("\t".join(rows[term]) + "\n")


def write_licences(out_dir):
    with open(os.path.join(out_dir, "LICENSES.txt"), "w", encoding="utf-8") as f:
        f.write("The narrator's clips in this folder were synthesised by tools/voice/record.py with the Festival\n"
                "speech synthesis system and the CMU ARCTIC \"slt\" HTS voice, as packaged by Debian. Their\n"
                "licence texts follow, copied from /usr/share/doc/<package>/copyright.\n")
        for package in LICENSED:
            path = f"/usr/share/doc/{package}/copyright"
            if not os.path.exists(path):
                fail(f"{path} is missing: install {package}")
            with open(path, encoding="utf-8") as src:
                f.write(f"\n{'=' * 78}\nDebian package {package}\n{'=' * 78}\n\n{src.read().rstrip()}\n")


def unknown_words(lines):
    """Words the voice's lexicon lacks: festival guesses how to say them from their letters, which is
    worth a listen (names above all)."""
    words = sorted({w.lower().strip("'") for text in lines.values() for w in re.findall(r"[A-Za-z']+", speakable(text))} - {""})
    with tempfile.NamedTemporaryFile("w", suffix=".scm", delete=False) as f:
        f.write(f"(voice_{VOICE})\n")
        for entry in lexicon_entries():
            f.write(entry + "\n")
        for w in words:
            f.write(f'(if (not (lex.lookup_all "{w}")) (format t "%s\\n" "{w}"))\n')
        script = f.name
    try:
        return run(["festival", "-b", script]).stdout.split()
    finally:
        os.remove(script)


def main():
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--table", default=os.path.join(root, "content", "localization", "narration.tsv"))
    ap.add_argument("--out", default=os.path.join(root, "content", "audio", "voice"))
    ap.add_argument("--all", action="store_true", help="record every line, changed or not")
    ap.add_argument("--voice", choices=["festival", "espeak"], default="festival",
                    help="espeak only for comparing; the committed clips are festival's")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 2)
    ap.add_argument("--unknown-words", action="store_true",
                    help="only list the words the voice has to guess how to say, and stop")
    ap.add_argument("terms", nargs="*", help="record only these terms (always recorded, changed or not)")
    args = ap.parse_args()

    for tool in ["text2wave" if args.voice == "festival" else "espeak-ng", "sox", "soxi", "ffmpeg", "oggenc"]:
        if not shutil.which(tool):
            fail(f"{tool} is missing; see tools/voice/README.md for the packages")
    lines = read_table(args.table)
    if not lines:
        fail(f"{args.table}: no spoken DIALOG_ lines")
    if args.unknown_words:
        print(" ".join(unknown_words(lines)))
        return
    unknown = [t for t in args.terms if t not in lines]
    if unknown:
        fail(f"not spoken lines of the table: {' '.join(unknown)}")

    os.makedirs(args.out, exist_ok=True)
    manifest_path = os.path.join(args.out, MANIFEST)
    manifest = read_manifest(manifest_path)
    if args.terms:
        todo = list(args.terms)
    else:
        todo = [t for t, text in lines.items()
                if args.all or t not in manifest or manifest[t][1] != digest(text)
                or not os.path.exists(os.path.join(args.out, t + ".ogg"))]

    # Clips whose term has left the table would be shipped for nothing.
    for name in sorted(os.listdir(args.out)):
        if name.endswith(".ogg") and name[:-4] not in lines:
            os.remove(os.path.join(args.out, name))
            print(f"removed {name}: no longer in the table")
    manifest = {t: row for t, row in manifest.items() if t in lines}

    with tempfile.TemporaryDirectory(prefix="vantor-voice-") as work:
        with concurrent.futures.ThreadPoolExecutor(max_workers=max(1, args.jobs)) as pool:
            jobs = [pool.submit(record, t, lines[t], args.out, args.voice, work) for t in todo]
            for job in concurrent.futures.as_completed(jobs):
                term, h, secs, lufs, tp, sp = job.result()
                manifest[term] = [term, h, f"{secs:.3f}", f"{lufs:.1f}", f"{tp:.2f}", f"{sp:.2f}"]
                print(f"{term:32} {secs:6.2f} s  {lufs:6.1f} LUFS  true peak {tp:6.2f} dBTP")

    if args.voice == "festival":
        write_licences(args.out)
    order = [t for t in lines if t in manifest]
    write_manifest(manifest_path, manifest, order)
    loud = [float(manifest[t][3]) for t in order]
    peaks = [float(manifest[t][5]) for t in order]
    total = sum(os.path.getsize(os.path.join(args.out, t + ".ogg")) for t in order)
    print(f"{len(todo)} recorded, {len(order)} clips, {total / 1024:.0f} KiB; loudness {min(loud):.1f} .. {max(loud):.1f} LUFS "
          f"(spread {max(loud) - min(loud):.1f} LU), highest sample peak {max(peaks):.2f} dBFS")
    if max(loud) - min(loud) > 2.0:
        fail("the lines are more than 2 LU apart")


if __name__ == "__main__":
    main()
