"""Signal pieces the sound families are built from: filters, resonators, modes, shaped noise, rooms.

Everything works on float64 numpy arrays at 48 kHz, mono. Static filters are applied in the frequency
domain (zero phase, with padding so nothing wraps); the voice's formants move, so they are recursive
resonators run sample by sample, which is fast enough for clips of a few seconds.
"""
import zlib

import numpy as np

SR = 48000


def rng_for(name):
    """A generator seeded from the clip's name: every clip comes out the same on every run."""
    return np.random.default_rng(zlib.crc32(name.encode("utf-8")))


def samples(seconds):
    return max(1, int(round(seconds * SR)))


def timeline(seconds):
    return np.arange(samples(seconds)) / SR


# ---------------------------------------------------------------------------------------------- filters

def spectral(x, gain, pad=0.25, circular=False):
    """Applies a magnitude response gain(f) with zero phase. circular=True filters a loop as a loop."""
    x = np.asarray(x, dtype=float)
    n = len(x)
    p = 0 if circular else samples(pad)
    xp = np.concatenate([np.zeros(p), x, np.zeros(p)]) if p else x
    f = np.fft.rfftfreq(len(xp), 1 / SR)
    y = np.fft.irfft(np.fft.rfft(xp) * gain(f), len(xp))
    return y[p:p + n]


def lowpass_gain(fc, order=2):
    return lambda f: 1 / np.sqrt(1 + (f / fc) ** (2 * order))


def highpass_gain(fc, order=2):
    return lambda f: 1 / np.sqrt(1 + (fc / np.maximum(f, 1e-3)) ** (2 * order))


def band_gain(fc, q):
    return lambda f: 1 / np.sqrt(1 + q * q * (np.maximum(f, 1e-3) / fc - fc / np.maximum(f, 1e-3)) ** 2)


def lowpass(x, fc, order=2, circular=False):
    return spectral(x, lowpass_gain(fc, order), circular=circular)


def highpass(x, fc, order=2, circular=False):
    return spectral(x, highpass_gain(fc, order), circular=circular)


def bandpass(x, fc, q, circular=False):
    return spectral(x, band_gain(fc, q), circular=circular)


def tilt(x, db_per_octave, ref=1000.0, circular=False):
    """A gentle spectral slope: negative darkens, positive brightens."""
    return spectral(x, lambda f: (np.maximum(f, 20.0) / ref) ** (db_per_octave / 6.02), circular=circular)


def resonate(x, freq, bw):
    """A two-pole resonator with unity gain at 0 Hz (so a cascade keeps a voice's level), whose centre
    and bandwidth may move sample by sample."""
    n = len(x)
    freq = np.broadcast_to(np.asarray(freq, dtype=float), (n,))
    bw = np.broadcast_to(np.asarray(bw, dtype=float), (n,))
    r = np.exp(-np.pi * bw / SR)
    b = (2 * r * np.cos(2 * np.pi * freq / SR)).tolist()
    c = (-r * r).tolist()
    a = (1 - np.asarray(b) - np.asarray(c)).tolist()
    xs = np.asarray(x, dtype=float).tolist()
    y = [0.0] * n
    y1 = y2 = 0.0
    for i in range(n):
        v = a[i] * xs[i] + b[i] * y1 + c[i] * y2
        y2 = y1
        y1 = v
        y[i] = v
    return np.array(y)


def antiresonate(x, freq, bw):
    """The inverse of resonate: a notch, as the nose takes out a band of a nasal sound."""
    n = len(x)
    freq = np.broadcast_to(np.asarray(freq, dtype=float), (n,))
    bw = np.broadcast_to(np.asarray(bw, dtype=float), (n,))
    r = np.exp(-np.pi * bw / SR)
    b = 2 * r * np.cos(2 * np.pi * freq / SR)
    c = -r * r
    a = 1 - b - c
    xs = np.asarray(x, dtype=float)
    x1 = np.concatenate([[0.0], xs[:-1]])
    x2 = np.concatenate([[0.0, 0.0], xs[:-2]])
    return (xs - b * x1 - c * x2) / a


# ----------------------------------------------------------------------------------------- envelopes

def smooth_random(seconds, rate, rng, lo=0.0, hi=1.0):
    """A slowly wandering curve: random knots `rate` times a second, joined by cosine easing."""
    n = samples(seconds)
    knots = int(np.ceil(seconds * rate)) + 2
    values = rng.uniform(lo, hi, knots)
    pos = np.arange(n) / SR * rate
    i = np.floor(pos).astype(int)
    u = pos - i
    w = (1 - np.cos(np.pi * u)) / 2
    return values[i] * (1 - w) + values[i + 1] * w


def attack_decay(t, attack, decay_t60):
    """A struck sound's envelope: a short rise, then an exponential fall to -60 dB over decay_t60."""
    rise = np.clip(t / max(attack, 1e-5), 0, 1)
    return np.sin(rise * np.pi / 2) ** 2 * np.exp(-6.91 * np.maximum(t - attack, 0) / decay_t60)


def fade(x, fade_in=0.002, fade_out=0.02):
    """Raised-cosine edges so a clip starts and ends on silence."""
    x = np.array(x, dtype=float)
    a, b = samples(fade_in), samples(fade_out)
    if a > 1:
        x[:a] *= np.sin(np.linspace(0, np.pi / 2, a)) ** 2
    if b > 1:
        x[-b:] *= np.cos(np.linspace(0, np.pi / 2, b)) ** 2
    return x


def place(out, clip, at):
    """Adds clip into out starting at `at` seconds, cutting what runs past the end."""
    i = samples(at) if at > 0 else 0
    if i >= len(out):
        return out
    m = min(len(clip), len(out) - i)
    out[i:i + m] += clip[:m]
    return out


# -------------------------------------------------------------------------------------- struck bodies

def modes(seconds, freqs, amps, t60s, rng=None, detune=0.0, attack=0.0005):
    """A sum of damped sinusoids: the ring of a struck body. detune splits every mode into a pair a few
    tenths of a hertz apart, as the two halves of a round body never quite agree, so it beats."""
    t = timeline(seconds)
    out = np.zeros_like(t)
    for f, a, t60 in zip(freqs, amps, t60s):
        if f >= SR / 2 * 0.95:
            continue
        env = attack_decay(t, attack, t60)
        if detune and rng is not None:
            d = detune * rng.uniform(0.3, 1.0)
            out += a * env * 0.5 * (np.sin(2 * np.pi * (f - d / 2) * t) + np.sin(2 * np.pi * (f + d / 2) * t + rng.uniform(0, 0.5)))
        else:
            out += a * env * np.sin(2 * np.pi * f * t)
    return out


def contact(x, ms):
    """Softens a strike: a mallet in contact for `ms` milliseconds cannot excite what rings faster."""
    k = max(3, int(ms * SR / 1000))
    h = np.hanning(k)
    return np.convolve(x, h / h.sum())[:len(x)]


def noise_burst(seconds, rng, t60, attack=0.0005):
    t = timeline(seconds)
    return rng.standard_normal(len(t)) * attack_decay(t, attack, t60)


def thud(seconds, rng, f_start, f_end, t60):
    """The low body of an impact: a falling sine with a little lowpassed noise under it."""
    t = timeline(seconds)
    f = f_end + (f_start - f_end) * np.exp(-t / 0.03)
    phase = 2 * np.pi * np.cumsum(f) / SR
    body = np.sin(phase) * attack_decay(t, 0.002, t60)
    grit = lowpass(rng.standard_normal(len(t)), f_start * 2) * attack_decay(t, 0.001, t60 * 0.5)
    return body + 0.5 * grit / (np.max(np.abs(grit)) + 1e-9)


def bubble(seconds, f0, t60, rise=0.1):
    """A drop or bubble: a sine whose pitch climbs as it rings (the classic water plop)."""
    t = timeline(seconds)
    f = f0 * (1 + rise * t / max(t60, 1e-3) * 6.91)
    phase = 2 * np.pi * np.cumsum(f) / SR
    return np.sin(phase) * attack_decay(t, 0.0015, t60)


# ---------------------------------------------------------------------------------------- noise beds

def shaped_noise(seconds, rng, magnitude, frame=2048, hop=512):
    """Noise whose spectrum follows magnitude(t, f) (arrays of frame times and bin frequencies; return
    the magnitude per frame and bin). Built frame by frame and overlapped, so wind and surf can move."""
    n = samples(seconds)
    frames = n // hop + frame // hop + 2
    times = (np.arange(frames) * hop - frame / 2) / SR
    freqs = np.fft.rfftfreq(frame, 1 / SR)
    mag = magnitude(times[:, None], freqs[None, :])
    mag = np.broadcast_to(mag, (frames, len(freqs)))
    spectrum = (rng.standard_normal(mag.shape) + 1j * rng.standard_normal(mag.shape)) * mag
    blocks = np.fft.irfft(spectrum, frame, axis=1) * np.hanning(frame)[None, :]
    out = np.zeros(frames * hop + frame)
    for i in range(frames):
        out[i * hop:i * hop + frame] += blocks[i]
    return out[frame // 2:frame // 2 + n] * np.sqrt(frame) / 1.5


def room(x, rng, t60=1.2, wet=0.3, predelay=0.012, damping=3000.0):
    """A synthetic room: exponentially decaying noise as the impulse response, darker as it dies."""
    n_ir = samples(t60 * 1.1)
    t = np.arange(n_ir) / SR
    ir_bright = rng.standard_normal(n_ir) * np.exp(-6.91 * t / (t60 * 0.5))
    ir_dark = lowpass(rng.standard_normal(n_ir), damping * 0.4) * np.exp(-6.91 * t / t60)
    ir = lowpass(ir_bright, damping) + 2.0 * ir_dark
    ir = np.concatenate([np.zeros(samples(predelay)), ir])
    ir /= np.sqrt(np.sum(ir ** 2)) + 1e-12
    size = len(x) + len(ir)
    y = np.fft.irfft(np.fft.rfft(x, size) * np.fft.rfft(ir, size), size)[:len(x) + len(ir) - 1]
    dry = np.concatenate([x, np.zeros(len(y) - len(x))])
    return (1 - wet) * dry + wet * y * 3.0


def loop_from(x, loop_seconds, cross_seconds):
    """Makes a seamless loop of loop_seconds from a render at least cross_seconds longer: the tail past
    the loop's end is crossfaded (equal power, for sounds that do not line up) into its start, so the
    last sample runs on into the first exactly as the render ran on."""
    n, c = samples(loop_seconds), samples(cross_seconds)
    assert len(x) >= n + c, "the render is too short to loop"
    y = np.array(x[:n], dtype=float)
    u = np.linspace(0, 1, c, endpoint=False)
    y[:c] = x[:c] * np.sin(u * np.pi / 2) + x[n:n + c] * np.cos(u * np.pi / 2)
    return y


def normalise(x):
    return x / (np.max(np.abs(x)) + 1e-12)
