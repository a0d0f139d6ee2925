"""Struck, rolled and scraped things: the copper pot, the loose props, the water.

Each is modal synthesis: a body rings as a handful of damped sinusoids at its own (inharmonic) ratios,
excited by a strike whose contact time decides how bright it is, over a low thud where something heavy
lands. Friction (a scrape, a creak, a groan) is a train of stick-slip grains at irregular intervals
driving the same modes. Water is bubbles: short sines whose pitch climbs as they ring.
"""
import numpy as np

from dsp import (SR, samples, timeline, modes, contact, noise_burst, thud, bubble, lowpass, highpass,
                 bandpass, place, normalise, smooth_random, attack_decay)

# A thick copper bowl's partials against its lowest (measured ratios of heavy bowls sit near these).
POT_RATIOS = (1.0, 2.32, 3.92, 5.61, 7.45, 9.6)


def pot_ring(rng, seconds, base, t60, brightness, strike_ms):
    amps = [1.0, 0.8, 0.55, 0.38, 0.25, 0.15]
    amps = [a * brightness ** i for i, a in enumerate(amps)]
    freqs = [base * r * rng.uniform(0.99, 1.01) for r in POT_RATIOS]
    t60s = [t60 / (1 + 0.55 * i) for i in range(len(freqs))]
    ring = modes(seconds, freqs, amps, t60s, rng, detune=0.9)
    return contact(ring, strike_ms)


def pot_base(rng):
    # The same pot every time, heard from a slightly different spot on its body.
    return 300.0 * rng.uniform(0.93, 1.08)


def clunk(rng):
    d = rng.uniform(0.55, 0.8)
    ring = pot_ring(rng, d, pot_base(rng), rng.uniform(0.35, 0.5), 0.8, rng.uniform(0.7, 1.1))
    body = thud(d, rng, rng.uniform(110, 140), 55, 0.12)
    click = highpass(noise_burst(d, rng, 0.008), 1500)
    out = 0.55 * normalise(ring) + 0.8 * normalise(body) + 0.12 * normalise(click)
    return out


def hardclunk(rng):
    d = rng.uniform(1.1, 1.6)
    ring = pot_ring(rng, d, pot_base(rng), rng.uniform(1.0, 1.4), 0.95, rng.uniform(0.35, 0.6))
    body = thud(d, rng, rng.uniform(130, 160), 60, 0.1)
    click = highpass(noise_burst(d, rng, 0.006), 2500)
    return 0.9 * normalise(ring) + 0.6 * normalise(body) + 0.3 * normalise(click)


def roll(rng):
    """The pot rolling on its rim: a rumble with the rim's knocks setting its body ringing."""
    d = rng.uniform(0.6, 1.0)
    t = timeline(d)
    out = np.zeros(len(t))
    base = pot_base(rng)
    rate = rng.uniform(18, 30)
    at = 0.0
    while at < d - 0.05:
        strength = rng.uniform(0.3, 1.0)
        ring = pot_ring(rng, min(0.5, d - at), base, 0.25, 0.6, rng.uniform(1.5, 3.0))
        place(out, strength * ring, at)
        at += rng.exponential(1 / rate) + 0.008
    turn = rng.uniform(2.5, 5.0)
    rumble = lowpass(rng.standard_normal(len(t)), 220, 2) * (0.6 + 0.4 * np.sin(2 * np.pi * turn * t) ** 2)
    env = np.clip(t / 0.08, 0, 1) * np.clip((d - t) / 0.25, 0, 1)
    return (0.6 * normalise(out) + 0.5 * normalise(rumble)) * env


def friction(rng, seconds, rate, spread, grain_ms):
    """Stick-slip: short grains at wandering, irregular intervals; each grain is a little noise burst."""
    n = samples(seconds)
    out = np.zeros(n)
    at = 0.0
    wander = smooth_random(seconds + 1, 6, rng, 0.6, 1.4)
    while at < seconds:
        g = noise_burst(grain_ms / 1000 * 4, rng, grain_ms / 1000) * rng.uniform(0.4, 1.0)
        place(out, g, at)
        r = rate * wander[min(samples(at), len(wander) - 1)]
        at += 1 / r * rng.uniform(1 - spread, 1 + spread)
    return out


def scrape(rng):
    """Copper dragged over stone: gritty stick-slip through a band of the body, a faint ring under it."""
    d = rng.uniform(0.45, 0.8)
    t = timeline(d)
    grains = friction(rng, d, rng.uniform(35, 70), 0.6, 3.0)
    grit = bandpass(grains, rng.uniform(1400, 2400), 0.9) + 0.3 * highpass(grains, 4500)
    hiss = bandpass(rng.standard_normal(len(t)), 2500, 0.8) * smooth_random(d, 12, rng, 0.3, 1.0)
    base = pot_base(rng)
    # Each slip knocks the body too: the grains through narrow bands at the pot's own partials.
    ring = sum(a * bandpass(grains, base * r, 80) for r, a in zip(POT_RATIOS[:4], (0.6, 1.0, 0.8, 0.5)))
    env = np.clip(t / 0.04, 0, 1) * np.clip((d - t) / 0.15, 0, 1) * (0.7 + 0.3 * smooth_random(d, 8, rng))
    return (normalise(grit) + 0.12 * normalise(hiss) + 0.35 * normalise(ring)) * env


def droplets(rng, seconds, count, start, spread, f_lo, f_hi, level=1.0):
    out = np.zeros(samples(seconds))
    for _ in range(count):
        at = start + rng.exponential(spread)
        if at > seconds - 0.04:
            continue
        f = np.exp(rng.uniform(np.log(f_lo), np.log(f_hi)))
        t60 = rng.uniform(0.02, 0.06) * (1000 / f) ** 0.5
        b = bubble(min(0.2, seconds - at), f, t60, rise=rng.uniform(0.05, 0.2))
        place(out, b * rng.uniform(0.3, 1.0) * level, at)
    return out


def slap(rng, seconds, t60, colour):
    """A flat, wet impact: a burst of noise, its top falling away fast."""
    t = timeline(seconds)
    burst = rng.standard_normal(len(t)) * attack_decay(t, 0.001, t60)
    return lowpass(burst, colour, 2)


def pot_splash(rng):
    d = rng.uniform(0.35, 0.6)
    body = thud(d, rng, rng.uniform(90, 120), 50, 0.1)
    wet = slap(rng, d, rng.uniform(0.08, 0.14), rng.uniform(2500, 4000))
    drops = droplets(rng, d, int(rng.integers(5, 10)), 0.04, 0.1, 700, 2600)
    ring = pot_ring(rng, d, pot_base(rng), 0.18, 0.5, 3.0)
    return 0.7 * normalise(body) + 0.7 * normalise(wet) + 0.35 * normalise(drops) + 0.2 * normalise(ring)


def rattle(rng):
    """The pot rocking on its base until it settles: knocks coming closer together and softer."""
    d = rng.uniform(0.9, 1.3)
    out = np.zeros(samples(d))
    base = pot_base(rng)
    gap, at, strength = rng.uniform(0.09, 0.13), 0.0, 1.0
    while at < d - 0.1 and strength > 0.05:
        hit = 0.6 * pot_ring(rng, 0.35, base, 0.2, 0.55, rng.uniform(1.5, 2.5)) + 0.8 * normalise(thud(0.35, rng, 120, 60, 0.05))
        place(out, hit * strength, at)
        at += gap * rng.uniform(0.85, 1.15)
        gap *= 0.86
        strength *= rng.uniform(0.82, 0.92)
    return out


def groan(rng):
    """Metal under stress: slow, uneven stick-slip (tens of grains a second, catching and slipping in
    bursts) drives the pot's lower modes and a panel's, so it moans rather than buzzes or hisses."""
    d = 1.6
    t = timeline(d)
    n = len(t)
    rate = 45 * smooth_random(d, 2.5, rng, 0.7, 1.4)
    phase = np.cumsum(rate) / SR
    k = np.floor(phase).astype(int)
    count = k[-1] + 2
    # Each slip a little early or late and of its own strength; the surfaces catch and let go in bursts.
    jitter = np.cumsum(rng.normal(0, 0.12, count))
    k = np.floor(phase + jitter[k] * 0.5).astype(int).clip(0, count - 1)
    frac = (phase + jitter[np.minimum(k, count - 1)] * 0.5) % 1.0
    pulses = np.exp(-frac * 10) * rng.uniform(0.3, 1.0, count)[k]
    pulses = np.diff(pulses, prepend=0.0) * (0.3 + 0.7 * smooth_random(d, 7, rng) ** 2)
    body = np.zeros(n)
    for f, q in ((190, 14), (430, 18), (720, 22), (1150, 30), (1750, 35)):
        body += bandpass(pulses, f, q)
    body = lowpass(body, 2800, 2)
    env = np.sin(np.pi * np.clip(t / d, 0, 1)) ** 0.7 * (0.6 + 0.4 * smooth_random(d, 5, rng))
    return normalise(body) * env


# ------------------------------------------------------------------------------------------------ props

def knock(rng, d, freqs, amps, t60s, strike_ms, thud_f=None, thud_t60=0.05, thud_level=0.5, click=0.1):
    ring = contact(modes(d, freqs, amps, t60s), strike_ms)
    out = normalise(ring)
    if thud_f:
        out = out + thud_level * normalise(thud(d, rng, thud_f, thud_f * 0.5, thud_t60))
    if click:
        out = out + click * normalise(highpass(noise_burst(d, rng, 0.004), 2000))
    return out


def wood(rng):
    d = 0.35
    freqs = sorted(rng.uniform(200, 1200, 5))
    amps = rng.uniform(0.4, 1.0, 5)
    t60s = [rng.uniform(0.05, 0.14) * (400 / f) ** 0.4 for f in freqs]
    return knock(rng, d, freqs, amps, t60s, rng.uniform(0.6, 1.2), thud_f=rng.uniform(120, 180), thud_level=0.35, click=0.15)


def metal(rng):
    """A hollow drum or pipe: many inharmonic modes with a boom of air inside."""
    d = 1.2
    base = rng.uniform(180, 320)
    ratios = (1.0, 1.59, 2.14, 2.65, 3.16, 4.1, 5.2, 6.4)
    freqs = [base * r * rng.uniform(0.97, 1.03) for r in ratios]
    amps = [rng.uniform(0.4, 1.0) for _ in ratios]
    t60s = [rng.uniform(0.5, 0.9) / (1 + 0.15 * i) for i in range(len(ratios))]
    ring = contact(modes(d, freqs, amps, t60s, rng, detune=2.0), rng.uniform(0.4, 0.8))
    boom = modes(d, [rng.uniform(80, 110)], [1.0], [0.25])
    click = highpass(noise_burst(d, rng, 0.005), 3000)
    return normalise(ring) + 0.5 * normalise(boom) + 0.15 * normalise(click)


def plastic(rng):
    d = 0.25
    f1 = rng.uniform(420, 650)
    freqs = [f1, f1 * 1.7, f1 * 2.9, rng.uniform(180, 240)]
    amps = [1.0, 0.5, 0.25, 0.6]
    t60s = [0.07, 0.05, 0.03, 0.09]
    return knock(rng, d, freqs, amps, t60s, rng.uniform(0.3, 0.5), click=0.3)


def cardboard(rng):
    d = 0.3
    t = timeline(d)
    body = lowpass(rng.standard_normal(len(t)) * attack_decay(t, 0.002, rng.uniform(0.05, 0.09)), rng.uniform(500, 800), 2)
    box = modes(d, [rng.uniform(130, 200), rng.uniform(260, 380)], [1.0, 0.4], [0.07, 0.05])
    paper = highpass(rng.standard_normal(len(t)) * attack_decay(t, 0.001, 0.03), 2500) * smooth_random(d, 80, rng, 0.2, 1.0)
    return normalise(body) + 0.5 * normalise(box) + 0.08 * normalise(paper)


def furniture(rng):
    """A heavy piece of wooden furniture set down hard: a low thud, then a short creak of its joints."""
    d = rng.uniform(0.7, 0.95)
    t = timeline(d)
    freqs = sorted(rng.uniform(85, 320, 4))
    hit = knock(rng, d, freqs, [1.0, 0.7, 0.5, 0.4], [0.14, 0.12, 0.1, 0.08], 2.5, thud_f=rng.uniform(70, 95),
                thud_t60=0.12, thud_level=0.9, click=0.08)
    start = rng.uniform(0.12, 0.22)
    length = rng.uniform(0.25, 0.45)
    grains = friction(rng, length, rng.uniform(90, 160), 0.25, 0.8)
    creak = np.zeros(len(grains))
    for f in (rng.uniform(550, 750), rng.uniform(1100, 1500), rng.uniform(1900, 2400)):
        creak += bandpass(grains, f, 12)
    creak *= np.sin(np.pi * np.linspace(0, 1, len(creak))) ** 0.5
    out = normalise(hit)
    place(out, 0.15 * normalise(creak), start)
    return out * np.clip((d - t) / 0.05, 0, 1)


# ------------------------------------------------------------------------------------------------ water

def splashsmall(rng):
    d = rng.uniform(0.25, 0.45)
    drops = droplets(rng, d, int(rng.integers(3, 6)), 0.0, 0.1, 500, 2200)
    place(drops, bubble(0.1, rng.uniform(700, 1600), 0.03, 0.15) * 0.5, d * rng.uniform(0.55, 0.7))
    wet = slap(rng, d, 0.02, 5000) * 0.3
    return normalise(drops) + 0.4 * normalise(wet)


def splashlarge(rng):
    d = rng.uniform(0.9, 1.4)
    t = timeline(d)
    burst = rng.standard_normal(len(t)) * attack_decay(t, 0.005, rng.uniform(0.25, 0.4))
    # The first crash is bright and falls duller as the sheet of water breaks up.
    wet = lowpass(burst, 5000, 2) * 0.5 + lowpass(burst, 1200, 2)
    body = thud(d, rng, rng.uniform(70, 95), 45, 0.18)
    rain = droplets(rng, d, int(rng.integers(25, 40)), 0.12, 0.3, 500, 3000)
    bubbles = droplets(rng, d, 12, 0.02, 0.1, 250, 700)
    return normalise(wet) + 0.7 * normalise(body) + 0.5 * normalise(rain) + 0.35 * normalise(bubbles)


POT = {
    "clunk": (5, clunk), "hardclunk": (5, hardclunk), "roll": (4, roll), "scrape": (5, scrape),
    "splash": (4, pot_splash), "rattle": (2, rattle), "groan": (1, groan),
}
PROPS = {"wood": (5, wood), "metal": (5, metal), "plastic": (4, plastic), "cardboard": (4, cardboard), "furniture": (4, furniture)}
WATER = {"splashsmall": (5, splashsmall), "splashlarge": (4, splashlarge)}
