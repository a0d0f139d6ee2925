#!/usr/bin/env python3
"""Composes the narrator's music and renders it through a General MIDI sound font.

The piano bed is 32 bars of slow solo piano in D major over composed progressions; a seeded
generator picks, phrase by phrase, how the left hand moves, how each chord is voiced and what the
right hand sings, so no two phrases of the loop sound alike. The three music lines are short
written-out tunes for music box, celesta and strings with a clear last chord.

Every piece is written as a Standard MIDI File (midi.py, standard library only), rendered by
fluidsynth, shaped with sox, brought to its loudness target and encoded with oggenc. The bed is
rendered twice end to end and the second pass is kept, cut at the exact loop length: its start
then already holds the pedal and reverb tails of its own end, so the loop point is seamless.

    tools/music/compose.py [--out content/audio/music] [--seed N] [--keep-midi DIR]
"""
import argparse
import math
import os
import random
import re
import shutil
import struct
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import midi  # noqa: E402
from midi import PPQ, note_number as N  # noqa: E402

RATE = 48000
SOUND_FONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
SOUND_FONT_PACKAGE = "fluid-soundfont-gm"
BED_LUFS = -26.0      # under the voice (-20): a floor for the words, never competing with them
LINE_LUFS = -23.0     # the music lines stand in for a spoken line, a little under the voice
PEAK_CEILING = -2.0   # dBTP before encoding; the clips promise under -1 dBFS after decoding
SEED = 1031

# ---- the piano bed ----------------------------------------------------------------------------

BED_BPM = 60          # one beat a second: the loop is a whole number of 64-sample synth blocks
BAR = 4 * PPQ
BARS = 32
D = 2                 # pitch class of the key

CHORDS = {
    "maj7": [0, 4, 7, 11], "maj9": [0, 4, 7, 11, 14], "add9": [0, 4, 7, 14], "m7": [0, 3, 7, 10],
    "m9": [0, 3, 7, 10, 14], "sus4": [0, 5, 7], "sus2": [0, 2, 7], "7sus4": [0, 5, 7, 10], "6": [0, 4, 7, 9],
    "maj": [0, 4, 7], "maj7#11": [0, 4, 7, 11, 18], "m": [0, 3, 7], "m6": [0, 3, 7, 9], "7": [0, 4, 7, 10],
}
PC = {"C": 0, "C#": 1, "D": 2, "D#": 3, "E": 4, "F": 5, "F#": 6, "G": 7, "G#": 8, "A": 9, "A#": 10, "B": 11}


def chord(symbol):
    """'F#m7', 'Gmaj7#11', 'D/F#' (a slash names the bass): root pitch class, intervals, bass pitch class."""
    bass = None
    if "/" in symbol:
        symbol, b = symbol.split("/")
        bass = PC[b]
    m = re.match(r"([A-G]#?)(.*)", symbol)
    root, quality = PC[m.group(1)], m.group(2) or "maj"
    return root, CHORDS[quality], root if bass is None else bass


# Eight four-bar phrases; a bar holds one chord, or two written "X Y" (two beats each). The last
# phrase turns on A so that the loop's return to D lands like the next phrase, not a restart.
PROGRESSION = [
    ["Dadd9", "Bm7", "Gmaj7", "Asus4 A"],
    ["Dmaj7/F#", "Gmaj7", "Em7", "A7sus4"],
    ["Bm7", "F#m7", "Gmaj7", "D/A"],
    ["Em9", "Gmaj9", "Asus2", "Bm7 A/C#"],
    ["Gmaj7", "F#m7", "Em7", "Dmaj7/F#"],
    ["Gmaj9", "A6", "Bm7", "Em7 A7sus4"],
    ["Dmaj9", "Bm9", "Gmaj7#11", "Em7"],
    ["Gmaj7", "F#m7", "Em9", "Asus4 A"],
]
SCALE = [0, 2, 4, 6, 7, 9, 11]   # D major, as offsets from D


def scale_notes(lo, hi):
    return [p for p in range(lo, hi + 1) if (p - D) % 12 in SCALE]


class Bed:
    def __init__(self, rng):
        self.rng = rng
        self.left = midi.Track("piano left", 0)
        self.right = midi.Track("piano right", 0)
        self.upper = [N("F#3"), N("A3"), N("D4")]   # the last left-hand voicing, for voice leading
        self.melody = N("F#5")

    def human(self, tick, spread=10):
        """Played, not quantised: a few milliseconds late, never early (the loop starts at zero)."""
        return tick + self.rng.uniform(0, spread) * PPQ / 1000

    def vel(self, v, spread=4):
        return v + self.rng.uniform(-spread, spread)

    def voicing(self, root, intervals, count, lo, hi):
        """Chord tones in [lo, hi], `count` of them, moving as little as possible from the last voicing."""
        pcs = sorted({(root + i) % 12 for i in intervals})
        pool = [p for p in range(lo, hi + 1) if p % 12 in pcs]
        best, best_cost = None, None
        for _ in range(60):
            pick = sorted(self.rng.sample(pool, min(count, len(pool))))
            if len({p % 12 for p in pick}) < min(count, len(pcs)) or pick[-1] - pick[0] > 14:
                continue
            cost = sum(min(abs(p - q) for q in self.upper) for p in pick) + self.rng.uniform(0, 3)
            if best_cost is None or cost < best_cost:
                best, best_cost = pick, cost
        self.upper = best or pool[:count]
        return self.upper

    def bass(self, pc):
        # The root low but not muddy: D2 .. C#3, and never the same register twice running too often.
        p = N("D2") + (pc - D) % 12
        if p > N("A2") and self.rng.random() < 0.6:
            p -= 12
        return p

    def pedal(self, start, end):
        # Lift just before the harmony changes and catch it again just after, as a pianist would.
        self.left.control(start + 25, 64, 100)
        self.left.control(end - 15, 64, 0)

    def bar(self, tick, symbols, style, weight):
        for k, symbol in enumerate(symbols):
            length = BAR // len(symbols)
            start = tick + k * length
            root, intervals, bass_pc = chord(symbol)
            self.pedal(start, start + length)
            low = self.bass(bass_pc)
            v = 30 + 6 * weight
            if style == "rolled":
                notes = [low] + self.voicing(root, intervals, 4, N("A3"), N("A4"))
                for i, p in enumerate(notes):
                    self.left.note(self.human(start + i * 0.07 * PPQ, 15), length - 40, p, self.vel(v - (2 if i else 0)))
                if length == BAR and self.rng.random() < 0.55:
                    again = self.upper[1:]
                    for i, p in enumerate(again):
                        self.left.note(self.human(start + 2 * PPQ + i * 0.05 * PPQ), 2 * PPQ - 40, p, self.vel(v - 8))
            elif style == "broken":
                upper = self.voicing(root, intervals, 3, N("F#3"), N("F#4"))
                self.left.note(self.human(start), length - 30, low, self.vel(v + 2))
                order = self.rng.choice([[0, 1, 2], [1, 2, 0], [0, 2, 1], [2, 1, 0]])
                beats = length // PPQ
                for b in range(1, beats):
                    self.left.note(self.human(start + b * PPQ), length - b * PPQ - 30, upper[order[(b - 1) % 3]], self.vel(v - 5))
            elif style == "flowing":
                upper = self.voicing(root, intervals, 3, N("A3"), N("A4"))
                line = [low, low + 7] + upper
                line = line + line[-2:0:-1]
                for i in range(length // (PPQ // 2)):
                    p = line[i % len(line)]
                    self.left.note(self.human(start + i * PPQ // 2, 8), PPQ * 0.9, p, self.vel(v - 6 - 4 * (i % 2)))
            else:  # "still": one soft chord left to ring
                notes = [low, low + 12] + self.voicing(root, intervals, 3, N("C4"), N("B4"))
                for i, p in enumerate(notes):
                    self.left.note(self.human(start + i * 0.02 * PPQ, 12), length - 40, p, self.vel(v - 4))

    def sing(self, tick, phrase, density):
        """The right hand over one phrase: an arch that rises to its middle and settles on a chord tone."""
        rhythms = {
            "sparse": [[0], [0, 2], [1.5], [0, 3], [2]],
            "moving": [[0, 1.5, 2], [0, 2, 3], [0.5, 2, 3], [0, 1, 2.5], [0, 1.5, 3]],
            "breath": [[0], [], [2], [0, 3]],
        }[density]
        notes = scale_notes(N("E5") - 2, N("B5") + 2)
        peak = self.rng.choice([N("A5"), N("B5"), N("C#6") - 1, N("F#5")])
        events = []
        for b, symbols in enumerate(phrase):
            beats = self.rng.choice(rhythms) if b < 3 else self.rng.choice([[0], [0, 2], [1]])
            for beat in beats:
                root, intervals, _ = chord(symbols.split()[min(int(beat // 2), len(symbols.split()) - 1)])
                tones = {(root + i) % 12 for i in intervals}
                progress = (b * 4 + beat) / 16
                target = self.melody + (peak - self.melody) * math.sin(math.pi * progress) * 0.7
                if beat == int(beat) and (beat % 2 == 0 or b == 3):
                    # Strong beats sit on the harmony.
                    choices = [p for p in notes if p % 12 in tones]
                else:
                    choices = [p for p in notes if abs(p - self.melody) <= 3]
                choices = choices or notes
                pick = min(choices, key=lambda p: abs(p - target) + self.rng.uniform(0, 2.5))
                events.append((tick + b * BAR + beat * PPQ, pick))
                self.melody = pick
        for i, (start, p) in enumerate(events):
            end = events[i + 1][0] if i + 1 < len(events) else tick + 4 * BAR
            length = min(end - start, 3 * PPQ) - 20
            accent = 46 if (start - tick) % BAR == 0 else 40
            self.right.note(self.human(start, 14), length, p, self.vel(accent))


def compose_bed(seed):
    bed = Bed(random.Random(seed))
    # Each texture twice, never twice running (the last phrase runs into the first), so the eight
    # phrases keep changing how they move.
    styles = ["still", "broken", "rolled", "flowing", "still", "broken", "flowing", "rolled"]
    densities = ["breath", "sparse", "moving", "sparse", "breath", "moving", "moving", "sparse"]
    loop = BARS * BAR
    tempo = midi.Track("tempo")
    tempo.tempo(0, BED_BPM)
    # Two passes: the second is kept, and its start carries the first pass's tails.
    for rep in range(2):
        bed.rng = random.Random(seed)   # the same choices both times: the passes are identical
        bed.upper, bed.melody = [N("F#3"), N("A3"), N("D4")], N("F#5")
        for p, phrase in enumerate(PROGRESSION):
            start = rep * loop + p * 4 * BAR
            weight = [0, 1, 2, 1, 2, 3, 2, 0][p]
            for b, symbols in enumerate(phrase):
                bed.bar(start + b * BAR, symbols.split(), styles[p], weight)
            bed.sing(start, phrase, densities[p])
    tempo.end(2 * loop + 6 * PPQ * BED_BPM // 60)
    bed.left.program(0, 0)
    return [tempo, bed.left, bed.right], loop


# ---- the music lines --------------------------------------------------------------------------

def written(track, notes, velocity, start_beat=0.0):
    """Notes written as 'F#5:1.5' (pitch: beats); 'r:1' is a rest; '+' joins notes into one chord."""
    beat = start_beat
    for token in notes.split():
        name, length = token.split(":")
        length = float(length)
        if name != "r":
            for i, pitch in enumerate(name.split("+")):
                track.note(beat * PPQ + i * 0.03 * PPQ, length * PPQ * 0.98, N(pitch), velocity)
        beat += length
    return beat


def music_box():
    """A small waltz that steps down the scale and climbs back past where it began; the last bar
    slows like a spring running out."""
    tempo, hi, lo = midi.Track("tempo"), midi.Track("music box", 0), midi.Track("music box low", 1)
    tempo.tempo(0, 96)
    tempo.tempo(18 * PPQ, 84)
    tempo.tempo(21 * PPQ, 60)
    hi.program(0, 10)
    lo.program(0, 10)
    end = written(hi, "D6:1 C#6:1 B5:1 A5:2 F#5:1 G5:1 F#5:1 E5:1 D5:3 "
                      "E5:1 F#5:1 G5:1 A5:1.5 B5:0.5 C#6:1 D6:1 E6:1 F#6:1 D6:3", 78)
    written(lo, "D4:3 A3:3 G3:3 D4:3 E4:3 A3:3 B3:3 D4+A4:3", 58)
    tempo.end(end * PPQ + 4 * PPQ)
    return [tempo, hi, lo]


def celesta():
    """Celesta over slow strings: a question in B minor answered in D."""
    tempo, cel, pad = midi.Track("tempo"), midi.Track("celesta", 0), midi.Track("strings", 1)
    tempo.tempo(0, 76)
    cel.program(0, 8)
    pad.program(0, 49)
    pad.control(0, 7, 70)
    end = written(cel, "r:0.5 B5:0.5 D6:0.5 F#6:0.5 E6:1 D6:0.5 C#6:0.5 B5:2 "
                           "r:0.5 G5:0.5 B5:0.5 D6:0.5 C#6:1 B5:0.5 A5:0.5 F#5:2 "
                           "r:0.5 E5:0.5 G5:0.5 B5:0.5 A5:1 G5:0.5 F#5:0.5 E5:1 C#6:1 "
                           "D6:1 A5:0.5 F#5:0.5 D6+F#6:4", 70)
    written(pad, "B3+D4+F#4:6 G3+B3+D4:6 E3+G3+B3:3 F#3+A#3+C#4:3 D3+F#3+A3+D4:6", 44)
    tempo.end(end * PPQ + 4 * PPQ)
    return [tempo, cel, pad]


def strings():
    """A rising string phrase that falls back and comes to rest on a harp-rolled chord."""
    tempo, vln, low, harp = midi.Track("tempo"), midi.Track("strings", 0), midi.Track("low strings", 1), midi.Track("harp", 2)
    tempo.tempo(0, 76)
    tempo.tempo(18 * PPQ, 62)
    vln.program(0, 48)
    low.program(0, 48)
    harp.program(0, 46)
    end = written(vln, "A4:2 D5:1 E5:1 F#5:3 E5:1 D5:1.5 E5:0.5 F#5:1 A5:1 G5:3 F#5:1 E5:2 D5:1 C#5:1 D5:5", 72)
    written(low, "D3+A3:4 B2+F#3:4 G2+D3:4 A2+E3:4 A2+C#3+G3:3 D3+A3:5", 56)
    roll = ["D3", "A3", "D4", "F#4", "A4", "D5", "F#5"]
    for i, p in enumerate(roll):
        harp.note((end - 4) * PPQ + i * 0.09 * PPQ, 5 * PPQ, N(p), 62 - 2 * i)
    for i, p in enumerate(["A3", "E4", "A4", "C#5"]):
        harp.note(12 * PPQ + i * 0.12 * PPQ, 2 * PPQ, N(p), 44)
    tempo.end(end * PPQ + 4 * PPQ)
    return [tempo, vln, low, harp]


LINES = {"DIALOG_MUSIC_1": music_box, "DIALOG_MUSIC_2": celesta, "DIALOG_MUSIC_3": strings}

# ---- the credits ------------------------------------------------------------------------------

CREDITS_LUFS = -20.0   # nothing else plays under the credits: the music is the whole sound
CREDITS_BPM = 76

# Thirty-two bars: the piano alone, the tune on the piano, the strings' answer with the horn, the
# tune again with everyone, and a slow plagal close (the minor four gives it its warmth). One chord
# a bar, or two written "X Y".
CREDITS_FORM = [
    ("intro", ["Dadd9", "G/D", "Dadd9", "Asus4 A/C#"]),
    ("tune", ["D", "A/C#", "Bm7", "G", "D/F#", "Em7", "Asus4", "A"]),
    ("answer", ["G", "A", "F#m7", "Bm7", "G", "A", "D/F#", "A7sus4 A"]),
    ("full", ["D", "A/C#", "Bm7", "G", "D/F#", "Em7", "Gmaj7", "Asus4 A"]),
    ("close", ["G/D", "Dadd9", "Gm6/D", "D"]),
]

CREDITS_TUNE = ("F#5:1.5 E5:0.5 D5:1 A4:1 E5:1.5 F#5:0.5 E5:1 C#5:1 D5:1.5 E5:0.5 F#5:1 A5:1 B5:2 A5:1 G5:1 "
                "F#5:1.5 G5:0.5 A5:1 D6:1 B5:1.5 A5:0.5 G5:1 E5:1 D5:1 E5:1 G5:1 F#5:0.5 E5:0.5 E5:4")
CREDITS_ANSWER = ("D6:2 B5:1 G5:1 C#6:2 A5:1 E5:1 A5:1.5 F#5:0.5 C#6:2 B5:3 A5:1 "
                  "G5:1 A5:1 B5:1 D6:1 E6:2 C#6:1 A5:1 F#6:1.5 E6:0.5 D6:1 A5:1 B5:1 A5:1 G5:1 E5:1")
CREDITS_CLOSE = "D5:2 B4:2 A4:4 A#4:2 G4:2"


class Credits:
    """The accompaniment, written from the chord of each bar: a bass, broken chords on the piano, held
    strings and, at the height, a harp running up through the chord."""

    def __init__(self, rng):
        self.rng = rng
        self.piano = midi.Track("piano", 0)
        self.strings = midi.Track("strings", 1)
        self.horn = midi.Track("horn", 2)
        self.harp = midi.Track("harp", 3)
        self.basses = midi.Track("low strings", 4)
        self.last = [N("F#3"), N("A3"), N("D4")]

    def late(self, tick, ms=12):
        return tick + self.rng.uniform(0, ms) * PPQ / 1000

    def voicing(self, root, intervals, count, lo, hi):
        """Chord tones in [lo, hi] nearest, one by one, to the last voicing's notes."""
        pcs = sorted({(root + i) % 12 for i in intervals})
        pool = [p for p in range(lo, hi + 1) if p % 12 in pcs]
        pick = []
        for q in (self.last + self.last)[:count]:
            options = [p for p in pool if p not in pick and (p % 12 not in {x % 12 for x in pick} or len(pick) >= len(pcs))]
            pick.append(min(options or pool, key=lambda p: abs(p - q)))
        self.last = sorted(pick)
        return self.last

    def bar(self, tick, symbols, section):
        length = BAR // len(symbols)
        for k, symbol in enumerate(symbols):
            start = tick + k * length
            root, intervals, bass_pc = chord(symbol)
            low = N("D2") + (bass_pc - D) % 12
            if low > N("A2"):
                low -= 12
            upper = self.voicing(root, intervals, 3, N("F#3"), N("F#4"))
            lift = {"intro": 0, "tune": 4, "answer": 8, "full": 14, "close": 2}[section]
            self.piano.control(start + 20, 64, 100)
            self.piano.control(start + length - 15, 64, 0)
            self.piano.note(self.late(start), length - 30, low, 40 + lift)
            line = [low + 12] + upper + [upper[1] + 12 if upper[1] + 12 <= N("A5") else upper[2]]
            eighths = length // (PPQ // 2)
            for i in range(1, eighths):
                p = line[[1, 2, 3, 4, 3, 2, 1][(i - 1) % 7]]
                self.piano.note(self.late(start + i * PPQ // 2), PPQ * 0.9, p, 32 + lift - 3 * (i % 2))
            if section != "intro":
                pad = self.voicing(root, intervals, 4, N("A3"), N("D5"))
                for p in pad:
                    self.strings.note(start + 10, length - 20, p, {"tune": 38, "answer": 52, "full": 60, "close": 42}[section])
                self.basses.note(start + 10, length - 20, low + 12 if low < N("E2") else low, 50 if section != "tune" else 40)
            if section == "full":
                run = [low + 12, low + 19] + [p + 12 for p in upper]
                for i in range(length // (PPQ // 4)):
                    p = run[i % len(run)] + (12 if (i // len(run)) % 2 else 0)
                    self.harp.note(start + i * PPQ // 4, PPQ * 1.5, p, 40 + 6 * (i % len(run) == 0))


def credits():
    tempo = midi.Track("tempo")
    tempo.tempo(0, CREDITS_BPM)
    c = Credits(random.Random(SEED + 11))
    c.piano.program(0, 0)
    c.strings.program(0, 49)
    c.horn.program(0, 60)
    c.harp.program(0, 46)
    c.basses.program(0, 48)
    c.strings.control(0, 7, 88)
    c.horn.control(0, 7, 84)
    c.harp.control(0, 7, 80)
    tick, starts = 0, {}
    for section, bars in CREDITS_FORM:
        starts[section] = tick
        for symbols in bars:
            c.bar(tick, symbols.split(), section)
            tick += BAR
    beat = lambda section: starts[section] / PPQ
    written(c.piano, CREDITS_TUNE, 58, beat("tune"))
    written(c.strings, CREDITS_ANSWER, 66, beat("answer"))
    written(c.horn, "r:2 D5:2 E5:4 C#5:2 F#5:2 F#5:4 D5:4 E5:4 A4:4 G4:2 E4:2", 56, beat("answer"))
    written(c.horn, CREDITS_TUNE.replace("5:", "4:").replace("6:", "5:"), 66, beat("full"))
    written(c.strings, CREDITS_TUNE, 70, beat("full"))
    written(c.piano, CREDITS_CLOSE, 54, beat("close"))
    # The close slows, and the last chord is rolled up the harp and left to ring out.
    end = beat("close") + 16
    tempo.tempo(starts["close"] + 8 * PPQ, 68)
    tempo.tempo(starts["close"] + 12 * PPQ, 56)
    final = end - 4
    for i, p in enumerate(["D2", "A2", "D3", "F#3", "A3", "D4", "F#4", "A4", "D5"]):
        c.harp.note((final + i * 0.08) * PPQ, 8 * PPQ, N(p), 60 - 2 * i)
    for p in ["F#4", "A4", "D5"]:
        c.piano.note(final * PPQ + 20, 7 * PPQ, N(p), 50)
    tempo.end(end * PPQ + 10 * PPQ)
    return [tempo, c.piano, c.strings, c.horn, c.harp, c.basses]


# ---- rendering --------------------------------------------------------------------------------


def fail(message):
    sys.exit(f"compose: {message}")


def run(args):
    result = subprocess.run(args, capture_output=True, text=True)
    if result.returncode != 0:
        fail(f"{args[0]} failed ({result.returncode}): {result.stderr.strip()[-600:]}")
    return result


def render(mid, wav, reverb_level):
    run(["fluidsynth", "-n", "-i", "-q", "-r", str(RATE), "-g", "0.5", "-O", "float", "-T", "wav",
         "-o", "synth.chorus.active=0", "-o", "synth.reverb.active=1",
         "-o", "synth.reverb.room-size=0.7", "-o", "synth.reverb.damp=0.45",
         "-o", "synth.reverb.width=0.9", "-o", f"synth.reverb.level={reverb_level}",
         "-F", wav, SOUND_FONT, mid])


def measure(path):
    err = run(["ffmpeg", "-hide_banner", "-nostats", "-i", path, "-af", "ebur128=peak=true+sample", "-f", "null", "-"]).stderr
    s = err[err.rfind("Summary:"):]
    lufs = float(re.search(r"\bI:\s+(-?[\d.]+)", s).group(1))
    tp = float(re.search(r"True peak:\s+Peak:\s+(-?[\d.]+|-inf)", s).group(1))
    sp = float(re.search(r"Sample peak:\s+Peak:\s+(-?[\d.]+|-inf)", s).group(1))
    return lufs, tp, sp


def level_and_encode(wav, target, ogg, work, serial):
    lufs, tp, _ = measure(wav)
    gain = target - lufs
    if tp + gain > PEAK_CEILING:
        fail(f"{ogg}: at {target} LUFS the true peak would be {tp + gain:.1f} dBTP")
    final = os.path.join(work, os.path.basename(ogg) + ".wav")
    run(["sox", wav, "-b", "24", final, "gain", f"{gain:.3f}"])
    run(["oggenc", "-Q", "-q", "4", "-s", str(serial), "-o", ogg, final])
    return measure(ogg)


def decoded(ogg):
    raw = run_bytes(["sox", ogg, "-t", "raw", "-e", "floating-point", "-b", "32", "-"])
    return struct.unpack(f"<{len(raw) // 4}f", raw)


def run_bytes(args):
    result = subprocess.run(args, capture_output=True)
    if result.returncode != 0:
        fail(f"{args[0]} failed: {result.stderr.decode(errors='replace')[-600:]}")
    return result.stdout


def seam_report(ogg):
    """The jump across the loop point against the median step between neighbours within 10 ms of it."""
    x = decoded(ogg)
    window = RATE // 100
    worst = 0.0
    for ch in (x[0::2], x[1::2]):
        around = list(ch[-window:]) + list(ch[:window])
        steps = [abs(b - a) for a, b in zip(around, around[1:])]
        seam = steps.pop(window - 1)
        steps.sort()
        worst = max(worst, seam / max(steps[len(steps) // 2], 1e-9))
    return len(x) // 2, worst


def main():
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--out", default=os.path.join(root, "content", "audio", "music"))
    ap.add_argument("--seed", type=int, default=SEED)
    ap.add_argument("--keep-midi", help="also leave the MIDI files in this folder")
    ap.add_argument("--only", choices=["bed", "lines", "credits"], action="append",
                    help="make only these pieces (again for more); all of them by default")
    args = ap.parse_args()
    wanted = set(args.only or ["bed", "lines", "credits"])
    for tool in ["fluidsynth", "sox", "ffmpeg", "oggenc"]:
        if not shutil.which(tool):
            fail(f"{tool} is missing; see tools/music/README.md for the packages")
    if not os.path.exists(SOUND_FONT):
        fail(f"{SOUND_FONT} is missing: install {SOUND_FONT_PACKAGE}")
    os.makedirs(args.out, exist_ok=True)

    with tempfile.TemporaryDirectory(prefix="vantor-music-") as work:
        mids = os.path.join(work, "mid") if not args.keep_midi else args.keep_midi
        os.makedirs(mids, exist_ok=True)

        if "bed" in wanted:
            make_bed(args, mids, work)
        if "lines" in wanted:
            make_lines(args, mids, work)
        if "credits" in wanted:
            make_credits(args, mids, work)

    with open(os.path.join(args.out, "LICENSES.txt"), "w", encoding="utf-8") as f:
        f.write("The music in this folder was composed for this game by tools/music/compose.py and rendered with\n"
                f"the Fluid (R3) General MIDI sound font, as packaged by Debian ({SOUND_FONT_PACKAGE}). Its\n"
                f"licence text follows, copied from /usr/share/doc/{SOUND_FONT_PACKAGE}/copyright.\n\n")
        with open(f"/usr/share/doc/{SOUND_FONT_PACKAGE}/copyright", encoding="utf-8") as src:
            f.write(src.read())


def make_bed(args, mids, work):
    tracks, loop_ticks = compose_bed(args.seed)
    mid = os.path.join(mids, "piano-bed.mid")
    midi.write(mid, tracks)
    raw = os.path.join(work, "bed.wav")
    render(mid, raw, 0.35)
    loop = loop_ticks * RATE * 60 // (PPQ * BED_BPM)
    cut = os.path.join(work, "bed-cut.wav")
    # Shape the whole two-pass render first, then cut: every effect then wraps with the loop.
    run(["sox", raw, "-b", "32", "-e", "floating-point", cut,
         "highpass", "35", "equalizer", "250", "1q", "-1.5", "equalizer", "4500", "1q", "-2",
         "trim", f"{loop}s", f"{loop}s"])
    ogg = os.path.join(args.out, "piano-bed.ogg")
    lufs, tp, sp = level_and_encode(cut, BED_LUFS, ogg, work, 1)
    frames, jump = seam_report(ogg)
    if frames != loop:
        fail(f"the bed decodes to {frames} frames, not the loop's {loop}")
    if jump > 3:
        fail(f"the bed's loop point jumps {jump:.1f} times the steps around it")
    print(f"piano-bed.ogg      {frames / RATE:6.1f} s  {lufs:6.1f} LUFS  true peak {tp:6.2f} dBTP  "
          f"seam jump {jump:.2f} x the median step around it")



def make_lines(args, mids, work):
    for serial, (term, piece) in enumerate(LINES.items(), 2):
        mid = os.path.join(mids, f"{term}.mid")
        midi.write(mid, piece())
        raw = os.path.join(work, f"{term}.raw.wav")
        render(mid, raw, 0.45)
        shaped = os.path.join(work, f"{term}.wav")
        # The render runs on in silence after the last note: cut it where the ring has died, with a fade.
        run(["sox", raw, "-b", "32", "-e", "floating-point", shaped, "highpass", "40",
             "reverse", "silence", "1", "0.01", "-70d", "reverse"])
        faded = os.path.join(work, f"{term}.faded.wav")
        run(["sox", shaped, faded, "fade", "t", "0", "-0", "0.6"])
        ogg = os.path.join(args.out, f"{term}.ogg")
        lufs, tp, sp = level_and_encode(faded, LINE_LUFS, ogg, work, serial)
        secs = float(run(["soxi", "-D", ogg]).stdout)
        if not 10 <= secs <= 25:
            fail(f"{term} lasts {secs:.1f} s; a music line should last 10 to 25 s")
        print(f"{term}.ogg {secs:6.1f} s  {lufs:6.1f} LUFS  true peak {tp:6.2f} dBTP")


def make_credits(args, mids, work):
    mid = os.path.join(mids, "credits.mid")
    midi.write(mid, credits())
    raw = os.path.join(work, "credits.raw.wav")
    render(mid, raw, 0.5)
    shaped = os.path.join(work, "credits.wav")
    run(["sox", raw, "-b", "32", "-e", "floating-point", shaped, "highpass", "35", "equalizer", "3500", "1q", "-1.5",
         "reverse", "silence", "1", "0.01", "-70d", "reverse"])
    faded = os.path.join(work, "credits.faded.wav")
    run(["sox", shaped, faded, "fade", "t", "0", "-0", "1.5"])
    ogg = os.path.join(args.out, "credits.ogg")
    lufs, tp, sp = level_and_encode(faded, CREDITS_LUFS, ogg, work, 5)
    secs = float(run(["soxi", "-D", ogg]).stdout)
    if not 90 <= secs <= 115:
        fail(f"the credits music lasts {secs:.1f} s; it should last about 100 s")
    print(f"credits.ogg        {secs:6.1f} s  {lufs:6.1f} LUFS  true peak {tp:6.2f} dBTP")


if __name__ == "__main__":
    main()
