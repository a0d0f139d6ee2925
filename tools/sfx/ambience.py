"""The places' air: one loop each, 30 s, seamless.

What is noise-like (wind, surf, creaks, the tails of strikes) is rendered a few seconds longer than the
loop and its overrun crossfaded into the start (dsp.loop_from). What is a steady tone (the hum of space,
the glasshouse's hum) is built from partials that fit a whole number of cycles into the loop, so it
wraps by itself and is added after; crossfading a tone into itself would swell or cancel it.
"""
import numpy as np

from dsp import (samples, timeline, modes, contact, lowpass, highpass, bandpass, place, normalise,
                 shaped_noise, room, loop_from, noise_burst, smooth_random, bubble)
from impacts import friction

LOOP = 30.0
CROSS = 3.0
RENDER = LOOP + CROSS


def gusts(rng, rate, lo=0.0, hi=1.0):
    """A wandering gust strength as a function of time (seconds), for per-frame spectra."""
    knots = int(RENDER * rate) + 4
    values = rng.uniform(lo, hi, knots)

    def at(t):
        pos = np.clip(np.asarray(t, dtype=float) + 1.0, 0, None) * rate
        i = np.floor(pos).astype(int)
        u = pos - i
        w = (1 - np.cos(np.pi * u)) / 2
        return values[np.minimum(i, knots - 2)] * (1 - w) + values[np.minimum(i + 1, knots - 1)] * w
    return at


def periodic(freq):
    """The nearest frequency with a whole number of cycles in the loop."""
    return max(1, round(freq * LOOP)) / LOOP


def tone(freq, amp_period, depth, rng):
    """A partial that wraps at the loop point, its loudness breathing over a whole fraction of the loop."""
    t = timeline(LOOP)
    f = periodic(freq)
    lfo = 1 - depth * (0.5 + 0.5 * np.cos(2 * np.pi * t / (LOOP / amp_period) + rng.uniform(0, 2 * np.pi)))
    return np.sin(2 * np.pi * f * t + rng.uniform(0, 2 * np.pi)) * lfo


def seam(x):
    return loop_from(x, LOOP, CROSS)


def band(f, fc, q):
    f = np.maximum(f, 1.0)
    return 1 / np.sqrt(1 + q * q * (f / fc - fc / f) ** 2)


def lowshelf(f, fc, order=2):
    return 1 / np.sqrt(1 + (np.maximum(f, 1.0) / fc) ** (2 * order))


def highpass_shape(f, fc, order=2):
    return 1 / np.sqrt(1 + (fc / np.maximum(f, 1.0)) ** (2 * order))


# ------------------------------------------------------------------------------------------------ loops

def bells(rng):
    """Two or three chapel bells rung far off now and then, with quiet air between the rounds."""
    n = samples(RENDER)
    out = np.zeros(n)
    primes = [392.0, 329.6, 293.7]
    # Hum, prime, tierce (a minor third), quint, nominal, and two weak upper partials.
    ratios = (0.5, 1.0, 1.2, 1.5, 2.0, 2.52, 3.0)
    amps = (0.55, 0.6, 0.45, 0.25, 0.7, 0.3, 0.15)
    t60s = (14.0, 9.0, 6.5, 4.5, 5.0, 2.5, 1.6)
    strikes = []
    for start, order in ((1.0, (0, 1, 2)), (6.2, (0, 2, 1)), (17.5, (1, 0)), (21.8, (2, 0, 1))):
        at = start
        for b in order:
            strikes.append((at + rng.uniform(-0.08, 0.08), b))
            at += rng.uniform(1.35, 1.7)
    for at, b in strikes:
        p = primes[b]
        dur = min(14.0, RENDER - at)
        ring = modes(dur, [p * r * rng.uniform(0.998, 1.002) for r in ratios],
                     [a * rng.uniform(0.85, 1.0) for a in amps], t60s, rng, detune=0.6, attack=0.002)
        clang = bandpass(noise_burst(dur, rng, 0.05), 3500, 1.5) * 0.08
        place(out, (contact(ring, 1.0) + clang) * rng.uniform(0.75, 1.0), at)
    far = lowpass(out, 2600, 2)
    far = room(far, rng, t60=2.8, wet=0.45, predelay=0.03, damping=2500)[:n]
    air = lowpass(rng.standard_normal(n), 500, 1) * smooth_random(RENDER, 0.2, rng, 0.6, 1.0)
    return seam(normalise(far) + 0.012 * normalise(air))


def snow(rng):
    """Snow blown across a slope: gusting wind with the hiss and tick of driven ice grains."""
    g = gusts(rng, 0.35)

    def wind(t, f):
        s = g(t) ** 1.5
        fc = 350 + 900 * s
        return (0.25 + s) * band(f, fc, 1.1) + 0.3 * (0.2 + s) * highpass_shape(f, 5000) * lowshelf(f, 10000, 1)
    out = shaped_noise(RENDER, rng, wind)
    t = timeline(RENDER)
    strength = g(t)
    ticks = np.zeros(len(t))
    at = 0.0
    while at < RENDER:
        s = float(g(at))
        ticks[min(samples(at), len(ticks) - 1)] += rng.uniform(-1, 1) * s
        at += rng.exponential(1 / (40 + 400 * s * s))
    ticks = highpass(ticks, 4000, 2)
    return seam(normalise(out) + 0.25 * normalise(ticks) * (0.3 + strength))


def space(rng):
    """The edge of space: a low, soft drone whose partials beat slowly, with a faint shimmer above."""
    hum = (tone(55.0, 1, 0.3, rng) + 0.8 * tone(55.2, 2, 0.4, rng) + 0.5 * tone(82.5, 3, 0.5, rng)
           + 0.35 * tone(110.1, 2, 0.6, rng) + 0.2 * tone(164.9, 5, 0.7, rng))
    shimmer = sum(a * tone(f, p, 0.95, rng) for f, p, a in
                  ((1320.4, 3, 1.0), (1760.2, 5, 0.8), (2217.0, 2, 0.6), (2640.5, 6, 0.5)))
    g = gusts(rng, 0.1, 0.5, 1.0)
    bed = shaped_noise(RENDER, rng, lambda t, f: g(t) * lowshelf(f, 140, 2))
    return normalise(hum) + 0.02 * normalise(shimmer) + 0.15 * normalise(seam(bed))


def shore(rng):
    """Waves on the beach: each swells, breaks and draws back fizzing over the shingle; irregular sets."""
    waves = []
    at = rng.uniform(0.5, 1.5)
    while at < RENDER - 2:
        waves.append((at, rng.uniform(0.55, 1.0), rng.uniform(1.4, 2.6), rng.uniform(2.0, 3.5)))
        at += rng.uniform(4.5, 10.0)

    def sea(t, f):
        swell = np.zeros_like(t)
        crash = np.zeros_like(t)
        fizz = np.zeros_like(t)
        for w, size, rise, back in waves:
            u = t - w
            swell += size * np.where(u < 0, np.exp(-(u / rise) ** 2 * 2), np.exp(-u / 0.6))
            crash += size * np.where(u < 0, np.exp(-(u / 0.3) ** 2), np.exp(-u / 0.8))
            fizz += size * np.where(u < 0.1, 0.0, (1 - np.exp(-(u - 0.1) / 0.5)) * np.exp(-(u - 0.1) / back))
        low = band(f, 380, 0.7)
        mid = band(f, 900, 0.45)
        high = highpass_shape(f, 2200, 2) * lowshelf(f, 6500, 2)
        return (0.2 + swell) * low + 1.2 * crash * mid + 0.45 * fizz * high
    out = shaped_noise(RENDER, rng, sea)
    # The shingle and foam popping as the water draws back.
    pops = np.zeros(samples(RENDER))
    for w, size, rise, back in waves:
        for _ in range(int(160 * size)):
            u = rng.exponential(back * 0.6) + 0.3
            if w + u < RENDER - 0.05:
                f = rng.uniform(1800, 6000)
                place(pops, bubble(0.03, f, 0.008, 0.1) * rng.uniform(0.2, 1.0) * np.exp(-u / back), w + u)
    return seam(normalise(out) + 0.12 * normalise(pops))


def scaffold(rng):
    """A scaffold yard in the wind: a moving wind bed, timber and couplers creaking, a pipe's soft clank."""
    g = gusts(rng, 0.25)
    out = normalise(shaped_noise(RENDER, rng, lambda t, f: (0.2 + g(t)) * band(f, 220 + 300 * g(t), 1.3)))
    n = len(out)
    creaks = np.zeros(n)
    for _ in range(7):
        at = rng.uniform(0, RENDER - 1.5)
        length = rng.uniform(0.4, 1.2)
        grains = friction(rng, length, rng.uniform(25, 70), 0.35, 1.0)
        c = np.zeros(len(grains))
        for f in (rng.uniform(300, 500), rng.uniform(800, 1100), rng.uniform(1500, 2000)):
            c += bandpass(grains, f, 15)
        c *= np.sin(np.pi * np.linspace(0, 1, len(c))) ** 0.7
        place(creaks, normalise(c) * rng.uniform(0.5, 1.0), at)
    clanks = np.zeros(n)
    for _ in range(5):
        at = rng.uniform(0, RENDER - 2)
        base = rng.uniform(450, 700)
        ring = modes(1.8, [base * r for r in (1.0, 2.76, 5.40, 8.93)], [1.0, 0.6, 0.35, 0.2], [1.4, 0.9, 0.5, 0.3],
                     rng, detune=1.5)
        place(clanks, contact(ring, 1.5) * rng.uniform(0.4, 1.0), at)
    mix = 0.15 * out + 0.8 * normalise(creaks) + 0.7 * normalise(room(clanks, rng, 1.5, 0.5)[:n])
    return seam(mix)


def glasshouse(rng):
    """Inside the glasshouse: a soft, glassy hum of the panes, and now and then a pane's faint tick or chime."""
    hum = (tone(220.0, 1, 0.4, rng) + 0.6 * tone(220.3, 2, 0.5, rng) + 0.4 * tone(330.4, 3, 0.6, rng)
           + 0.3 * tone(441.0, 2, 0.6, rng) + 0.15 * tone(662.2, 5, 0.8, rng) + 0.08 * tone(1103.0, 3, 0.9, rng))
    n = samples(RENDER)
    chimes = np.zeros(n)
    for _ in range(6):
        at = rng.uniform(0, RENDER - 1.2)
        base = rng.uniform(2000, 3800)
        ring = modes(1.2, [base * r for r in (1.0, 1.56, 2.27, 3.1)], [1.0, 0.5, 0.3, 0.15], [0.9, 0.6, 0.4, 0.25], rng)
        place(chimes, ring * rng.uniform(0.3, 1.0), at)
    ticks = np.zeros(n)
    for _ in range(14):
        at = rng.uniform(0, RENDER - 0.1)
        ring = modes(0.08, [rng.uniform(5000, 8000)], [1.0], [0.03])
        place(ticks, ring * rng.uniform(0.2, 1.0), at)
    g = gusts(rng, 0.15)
    outside = shaped_noise(RENDER, rng, lambda t, f: (0.3 + g(t)) * lowshelf(f, 350, 2))
    sparkle = room(normalise(chimes) + 0.6 * normalise(ticks), rng, 1.8, 0.5)[:n]
    return normalise(hum) + seam(0.12 * normalise(sparkle) + 0.15 * normalise(outside))


def ridges(rng):
    """Wind over bare ridges: low and gusty, and whistling round the rocks when it blows hardest."""
    g = gusts(rng, 0.7)
    w = gusts(rng, 0.2)

    def wind(t, f):
        s = g(t) ** 1.6
        fc = 140 + 420 * s
        whistle_f = 620 + 480 * w(t) + 200 * s
        whistle = np.maximum(s - 0.3, 0) ** 1.3 * 8.0
        peak = np.exp(-0.5 * ((f - whistle_f) / (whistle_f / 45)) ** 2)
        peak2 = 0.4 * np.exp(-0.5 * ((f - 1.52 * whistle_f) / (whistle_f / 40)) ** 2)
        return (0.12 + s) * lowshelf(f, fc, 2) + whistle * (peak + peak2) + 0.05 * (0.1 + s) * band(f, 2500, 0.7)
    return seam(shaped_noise(RENDER, rng, wind))


LOOPS = {"bells": bells, "snow": snow, "space": space, "shore": shore, "scaffold": scaffold,
         "glasshouse": glasshouse, "ridges": ridges}
