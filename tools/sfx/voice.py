"""The climber's voice: a grown man's grunts, gasps and cries, made by formant synthesis.

The source is a train of glottal pulses (Rosenberg's flow shape, differentiated as the lips radiate it)
whose period wanders a little from pulse to pulse (jitter) and whose strength does too (shimmer). Pressed
effort closes the folds for longer in each cycle (a smaller open quotient), which brightens the voice;
roughness alternates long and short, strong and weak pulses, which is the rasp of a throat under load,
and fry drops the pulses to a slow, uneven crackle. Breath is noise, partly in step with the pulses, and
goes through the same vocal tract as the voice. The tract is a cascade of five resonators at a man's
formants, moving between vowel targets, with a second, nasal tract (the murmur of a closed-mouth "hnn")
crossfaded in where the mouth is shut.

Every family is one function that lays out a take's contours (pitch, loudness, voicing, breath, vowel)
from the take's random generator; the same man speaks all of them.
"""
import numpy as np

from dsp import SR, samples, timeline, resonate, highpass, lowpass, bandpass, fade, spectral, smooth_random

# A man's vowels: F1, F2, F3 in Hz (adult male averages, rounded).
VOWELS = {
    "uh": (640, 1190, 2390),   # strut
    "ah": (730, 1090, 2440),   # father
    "a": (680, 1500, 2450),    # between "ah" and "aa": an open cry
    "oh": (560, 900, 2420),    # a rounded "o"
    "u": (440, 1020, 2240),    # foot
    "oo": (320, 870, 2250),    # goose
    "w": (320, 700, 2200),     # lips rounded and near shut
    "gh": (360, 1750, 2050),   # the tongue's back against the palate: F2 and F3 pinch together
    "p": (260, 900, 2200),     # lips closing
}
F4, F5 = 3350.0, 3900.0
BANDWIDTHS = (80.0, 95.0, 130.0, 180.0, 250.0)
# The nasal murmur: a low, wide first resonance and weak upper ones (the closed mouth takes the rest).
NASAL = ((280.0, 70.0), (1250.0, 250.0), (2300.0, 300.0))


def track(points, seconds, smooth=0.035):
    """A contour through (time fraction, value) points, eased so vowels glide rather than jump."""
    t = timeline(seconds) / seconds
    xs, ys = zip(*points)
    y = np.interp(t, xs, ys)
    k = max(3, samples(smooth))
    kernel = np.hanning(k)
    kernel /= kernel.sum()
    padded = np.concatenate([np.full(k, y[0]), y, np.full(k, y[-1])])
    return np.convolve(padded, kernel, mode="same")[k:k + len(y)]


def vowel_tracks(points, seconds, smooth=0.04):
    """Formant contours from (time fraction, vowel name) points."""
    return [track([(t, VOWELS[v][i]) for t, v in points], seconds, smooth) for i in range(3)]


def rosenberg(frac, oq, rise=0.68):
    """Glottal flow over one period (frac in 0..1): opening, closing, closed."""
    tp = oq * rise
    tn = oq * (1 - rise)
    g = np.zeros_like(frac)
    a = frac < tp
    g[a] = 0.5 * (1 - np.cos(np.pi * frac[a] / tp[a]))
    b = (frac >= tp) & (frac < oq)
    g[b] = np.cos(0.5 * np.pi * (frac[b] - tp[b]) / tn[b])
    return g


def speak(seconds, rng, f0, amp, voicing, breath, oq, rough, fry, nasal, formants,
          jitter=0.012, shimmer=0.08, tremor=(0.0, 8.0), bw_scale=1.0, hiss=None, bright=1.0, rasp=0.0):
    """Renders a take from its contours (each an array over the take, or a number)."""
    n = samples(seconds)
    t = timeline(seconds)

    def arr(v):
        return np.broadcast_to(np.asarray(v, dtype=float), (n,)).copy()

    f0, amp, voicing, breath, oq, rough, fry, nasal = map(arr, (f0, amp, voicing, breath, oq, rough, fry, nasal))
    depth, rate = tremor
    if depth:
        wobble = np.sin(2 * np.pi * rate * t + rng.uniform(0, 2 * np.pi)) + 0.4 * np.sin(2 * np.pi * rate * 1.63 * t)
        amp = amp * (1 + depth * wobble)
        f0 = f0 * (1 + 0.12 * depth * wobble)

    # Pulse-to-pulse variation, indexed by the pulse each sample belongs to.
    periods = int(seconds * 400) + 8
    jit = rng.standard_normal(periods)
    shim = rng.standard_normal(periods)
    fry_f = rng.uniform(38, 62, periods)
    k0 = np.floor(np.cumsum(f0) / SR).astype(int)
    alt = np.where(k0 % 2 == 0, 1.0, -1.0)
    f = f0 * (1 + jitter * jit[k0] + 0.05 * rough * alt)
    f = f * (1 - fry) + fry * fry_f[k0]
    phase = np.cumsum(f) / SR
    k = np.floor(phase).astype(int)
    frac = phase - k
    open_q = np.clip(oq * (1 - 0.35 * fry), 0.2, 0.9)
    flow = rosenberg(frac, open_q)
    alt = np.where(k % 2 == 0, 0.0, 1.0)
    pulse_amp = (1 + shimmer * shim[k]) * (1 - 0.45 * rough * alt) * (1 + fry * 0.8 * shim[k])
    flow = flow * np.clip(pulse_amp, 0.05, None)
    dflow = np.diff(flow, prepend=0.0)
    voiced_rms = np.sqrt(np.mean(dflow[voicing > 0.2] ** 2)) if np.any(voicing > 0.2) else 1.0
    source = dflow / (voiced_rms + 1e-12) * voicing

    noise = highpass(rng.standard_normal(n), 350, 1)
    noise = noise / (np.std(noise) + 1e-12)
    # Breath rides on the pulses where the folds vibrate, and flows steadily where they are apart.
    pulsed = 0.35 + 0.65 * flow / (np.max(flow) + 1e-12)
    aspiration = noise * (voicing * pulsed + (1 - np.clip(voicing, 0, 1))) * breath
    source = source + aspiration

    # No one holds a vowel dead still: the jaw and tongue drift a few per cent as the sound goes on.
    F1, F2, F3 = (f * smooth_random(seconds, rate, rng, 1 - depth, 1 + depth)
                  for f, rate, depth in zip(formants, (9, 7, 5), (0.04, 0.035, 0.02)))
    oral = source
    for fc, bw in zip((F1, F2, F3, np.full(n, F4), np.full(n, F5)), BANDWIDTHS):
        oral = resonate(oral, fc, bw * bw_scale)
    # The all-pole tract leaves nothing above its fifth resonance; the mouth radiates some of the
    # source's top directly (and the breath hisses there), so a little of it goes round the tract.
    oral = oral + 0.03 * highpass(source, 3800, 2)
    out = oral
    if np.any(nasal > 0):
        nose = source
        for fc, bw in NASAL:
            nose = resonate(nose, fc, bw)
        nose = lowpass(nose, 1800, 1) * 1.4
        out = (1 - nasal) * oral + nasal * nose
    if rasp:
        # Air forced through a tight throat: turbulence in step with the pulses, high in the tract.
        out = out + lowpass(bandpass(noise * pulsed ** 2 * voicing, 2200, 0.7), 3000, 2) * rasp * 0.5
    if hiss is not None:
        # An in-drawn breath hisses at the teeth and lips, above the tract's own resonances.
        out = out + lowpass(bandpass(noise, 2600, 1.2), 5000, 2) * hiss
    out = out * amp
    # A smooth pulse and an all-pole tract leave the top of the voice too weak: a real throat's closure
    # is sharper than the model's, and the cheeks and the room give back some of the highs.
    out = spectral(out, lambda fr: ((1 + (fr / 700) ** 2) / (1 + (fr / 5000) ** 2)) ** (0.75 * bright)
                  / np.sqrt(1 + (fr / 9000) ** 4))
    out = highpass(out, 75, 2)
    return fade(out, 0.003, 0.025)


def envelope(seconds, points):
    return track(points, seconds, smooth=0.012)


# ------------------------------------------------------------------------------------------- families

def strain(rng):
    """A closed-throat effort grunt: "hnngh" opening to "uh"."""
    d = rng.uniform(0.38, 0.85)
    opens = rng.uniform(0.3, 0.48)
    v = rng.choice(["uh", "ah", "u"])
    f_start = rng.uniform(112, 132)
    f0 = track([(0, f_start * 0.94), (opens, f_start * 1.08), (0.8, f_start * 1.04), (1, f_start * 0.88)], d, 0.05)
    amp = envelope(d, [(0, 0), (0.05, 0.8), (opens, 0.9), (0.8, 1.0), (0.93, 0.6), (1, 0)])
    nasal = track([(0, 1), (opens - 0.05, 1), (opens + 0.06, 0.1), (1, 0.1)], d, 0.03)
    form = vowel_tracks([(0, "u"), (opens, "u"), (opens + 0.1, v), (0.85, v), (1, "uh")], d)
    fry = track([(0, 0.25), (0.1, 0.0), (0.78, 0.0), (1, 0.55)], d)
    return speak(d, rng, f0, amp, 1.0, 0.25, 0.42, rng.uniform(0.18, 0.32), fry, nasal, form,
                 tremor=(rng.uniform(0.08, 0.14), rng.uniform(7, 10)), rasp=0.25, bright=1.2)


def hardstrain(rng):
    """All-out effort: a pressed, rasping "hnnNNGH-ah", higher and harder than the strain."""
    d = rng.uniform(0.5, 0.87)
    opens = rng.uniform(0.2, 0.35)
    v = rng.choice(["ah", "a", "uh"])
    f_start = rng.uniform(128, 145)
    peak = f_start * rng.uniform(1.12, 1.2)
    f0 = track([(0, f_start), (opens, f_start * 1.05), (0.6, peak), (0.85, peak * 0.97), (1, f_start * 0.85)], d, 0.05)
    amp = envelope(d, [(0, 0), (0.04, 0.75), (opens, 0.85), (0.6, 1.0), (0.88, 0.95), (1, 0)])
    nasal = track([(0, 1), (opens - 0.04, 1), (opens + 0.05, 0.05), (1, 0.05)], d, 0.03)
    form = vowel_tracks([(0, "u"), (opens, "u"), (opens + 0.08, v), (0.9, v), (1, "uh")], d)
    fry = track([(0, 0.45), (0.08, 0.0), (0.82, 0.0), (1, 0.6)], d)
    return speak(d, rng, f0, amp, 1.0, 0.3, 0.33, rng.uniform(0.38, 0.55), fry, nasal, form,
                 jitter=0.018, shimmer=0.12, tremor=(rng.uniform(0.16, 0.24), rng.uniform(8, 11)), bw_scale=0.85,
                 bright=1.25, rasp=0.5)


def release(rng):
    """Relief: a breathy exhaled "haah" whose pitch sinks."""
    d = rng.uniform(0.55, 0.97)
    h = rng.uniform(0.09, 0.16)
    f_hi = rng.uniform(122, 138)
    f_lo = rng.uniform(80, 90)
    f0 = track([(0, f_hi), (h, f_hi), (1, f_lo)], d, 0.08)
    amp = envelope(d, [(0, 0), (h * 0.6, 0.5), (h + 0.12, 1.0), (0.6, 0.6), (1, 0)])
    voicing = track([(0, 0), (h, 0), (h + 0.08, 0.85), (0.7, 0.6), (0.88, 0.0), (1, 0)], d, 0.04)
    breath = track([(0, 0.9), (h, 0.8), (h + 0.1, 0.4), (0.7, 0.55), (1, 0.8)], d)
    v = rng.choice(["ah", "uh"])
    form = vowel_tracks([(0, v), (0.6, v), (1, "uh")], d)
    return speak(d, rng, f0, amp, voicing, breath, 0.72, 0.05, track([(0, 0), (0.65, 0), (0.85, 0.3), (1, 0.3)], d),
                 0.0, form, jitter=0.015, bw_scale=1.3)


def pain(rng):
    """A sharp "agh!": a hard onset high in the voice, falling, cut off at the throat."""
    d = rng.uniform(0.3, 0.55)
    peak = rng.uniform(168, 190)
    f0 = track([(0, peak * 0.92), (0.15, peak), (0.7, peak * 0.8), (1, peak * 0.68)], d, 0.03)
    close = rng.uniform(0.68, 0.8)
    amp = envelope(d, [(0, 0), (0.03, 1.0), (0.4, 0.9), (close, 0.7), (0.95, 0.2), (1, 0)])
    voicing = track([(0, 1), (close + 0.08, 1), (close + 0.14, 0), (1, 0)], d, 0.02)
    v = rng.choice(["a", "ah"])
    form = vowel_tracks([(0, v), (close - 0.05, v), (close + 0.08, "gh"), (1, "gh")], d)
    breath = track([(0, 0.1), (close, 0.12), (close + 0.12, 0.45), (1, 0.3)], d)
    return speak(d, rng, f0, amp, voicing, breath, 0.4, rng.uniform(0.25, 0.4), track([(0, 0), (0.75, 0), (1, 0.4)], d),
                 0.0, form, jitter=0.015, shimmer=0.1, bw_scale=0.9, bright=1.15, rasp=0.35)


def impact(rng, take):
    """The wind knocked out of him: "oof" (odd takes) or "ugh" (even takes), low and croaky."""
    d = rng.uniform(0.27, 0.46)
    f_hi = rng.uniform(108, 122)
    f0 = track([(0, f_hi * 1.05), (0.3, f_hi), (1, f_hi * 0.75)], d, 0.03)
    oof = take % 2 == 1
    end = rng.uniform(0.58, 0.7)
    amp = envelope(d, [(0, 0), (0.03, 1.0), (0.35, 0.85), (end, 0.55), (1, 0)])
    voicing = track([(0, 0.2), (0.06, 1), (end, 0.9), (end + 0.1, 0.0), (1, 0)], d, 0.02)
    breath = track([(0, 1.2), (0.08, 0.3), (end, 0.3), (end + 0.08, 0.9 if oof else 0.4), (1, 0.5)], d)
    if oof:
        form = vowel_tracks([(0, "u"), (end, "oo"), (1, "w")], d)
        hiss = track([(0, 0), (end, 0), (end + 0.08, 0.12), (1, 0.05)], d)
    else:
        form = vowel_tracks([(0, "uh"), (end - 0.05, "uh"), (end + 0.08, "gh"), (1, "gh")], d)
        hiss = None
    fry = track([(0, 0.1), (0.4, 0.1), (end, 0.5), (1, 0.5)], d)
    return speak(d, rng, f0, amp, voicing, breath, 0.5, rng.uniform(0.3, 0.45), fry, 0.0, form,
                 jitter=0.02, shimmer=0.12, hiss=hiss, rasp=0.3)


def jump(rng):
    """A short effort as he pushes off: "hup", the lips shutting it off."""
    d = rng.uniform(0.2, 0.34)
    h = rng.uniform(0.12, 0.2)
    shut = rng.uniform(0.7, 0.8)
    f_lo = rng.uniform(118, 130)
    f0 = track([(0, f_lo), (h, f_lo), (shut, f_lo * 1.15), (1, f_lo * 1.1)], d, 0.02)
    amp = envelope(d, [(0, 0), (h * 0.7, 0.45), (h + 0.08, 1.0), (shut, 0.9), (shut + 0.1, 0.05), (1, 0)])
    voicing = track([(0, 0), (h, 0.1), (h + 0.06, 1), (shut + 0.05, 1), (shut + 0.12, 0), (1, 0)], d, 0.01)
    breath = track([(0, 1.0), (h, 0.9), (h + 0.06, 0.15), (1, 0.1)], d, 0.02)
    form = vowel_tracks([(0, "uh"), (shut - 0.05, "uh"), (shut + 0.08, "p"), (1, "p")], d, 0.02)
    return speak(d, rng, f0, amp, voicing, breath, 0.45, 0.12, 0.0, 0.0, form, jitter=0.01)


def whuh(rng):
    """A startled in-drawn gasp: "whuh", mostly breath, rising."""
    d = rng.uniform(0.22, 0.42)
    f_lo = rng.uniform(112, 125)
    f0 = track([(0, f_lo), (1, f_lo * rng.uniform(1.3, 1.45))], d, 0.03)
    peak = rng.uniform(0.55, 0.7)
    amp = envelope(d, [(0, 0), (0.15, 0.6), (peak, 1.0), (0.9, 0.7), (1, 0)])
    voicing = track([(0, 0.0), (0.2, 0.45), (peak, 0.8), (0.9, 0.6), (1, 0)], d, 0.02)
    breath = track([(0, 1.2), (peak, 0.8), (1, 0.9)], d)
    form = vowel_tracks([(0, "w"), (0.3, "w"), (0.6, "uh"), (1, "uh")], d, 0.05)
    hiss = track([(0, 0.06), (peak, 0.1), (1, 0.08)], d)
    return speak(d, rng, f0, amp, voicing, breath, 0.78, 0.05, 0.0, 0.0, form, jitter=0.02, bw_scale=1.4, hiss=hiss)


def sad(rng, take):
    """The long cry of a fall with nothing below: "nooooo..." (odd takes) or "aaaah..." (even takes),
    falling, shaking, breaking."""
    d = rng.uniform(1.6, 2.8)
    no = take % 2 == 1
    top = rng.uniform(170, 192)
    bottom = rng.uniform(92, 106)
    f0 = track([(0, top * 0.93), (0.12, top), (0.5, (top + bottom) / 2 * 1.04), (0.85, bottom * 1.05), (1, bottom)], d, 0.1)
    t = timeline(d)
    vib_depth = np.clip(t / d * 1.4, 0, 1) * 0.035
    f0 = f0 * (1 + vib_depth * np.sin(2 * np.pi * rng.uniform(5.0, 6.2) * t))
    amp = envelope(d, [(0, 0), (0.06, 0.8), (0.2, 1.0), (0.6, 0.8), (0.88, 0.45), (1, 0)])
    # Breaks: the voice cracks down for a moment and the breath catches, like a sob.
    for _ in range(rng.integers(1, 3)):
        at = rng.uniform(0.3, 0.75) * d
        width = rng.uniform(0.06, 0.12)
        dip = np.exp(-0.5 * ((t - at) / (width / 2.5)) ** 2)
        f0 = f0 * (1 - 0.22 * dip)
        amp = amp * (1 - 0.55 * dip)
    breath = track([(0, 0.15), (0.5, 0.25), (1, 0.7)], d)
    fry = track([(0, 0), (0.82, 0), (1, 0.5)], d)
    if no:
        form = vowel_tracks([(0, "oh"), (0.5, "oh"), (1, "u")], d, 0.08)
        nasal = track([(0, 1), (0.07, 1), (0.14, 0), (1, 0)], d, 0.03)
    else:
        form = vowel_tracks([(0, "a"), (0.4, "ah"), (1, "uh")], d, 0.08)
        nasal = 0.0
    return speak(d, rng, f0, amp, 1.0, breath, 0.5, track([(0, 0.15), (1, 0.3)], d), fry, nasal, form,
                 jitter=0.014, shimmer=0.1, tremor=(0.06, 5.5), bright=1.3)


FAMILIES = {
    "hardstrain": (6, lambda rng, k: hardstrain(rng)),
    "strain": (6, lambda rng, k: strain(rng)),
    "release": (5, lambda rng, k: release(rng)),
    "pain": (5, lambda rng, k: pain(rng)),
    "impact": (6, impact),
    "sad": (4, sad),
    "jump": (5, lambda rng, k: jump(rng)),
    "whuh": (5, lambda rng, k: whuh(rng)),
}
