"""Sound primitives shared by the effect and music scripts: voices, mixing, levels, WAV output.

Pure standard library so the sounds can be remade anywhere python3 runs.
A signal is a plain list of floats in [-1, 1] at a given sample rate.
"""

import math
import random
import struct
import wave

TWO_PI = 2.0 * math.pi

# D gong mode (D E F# A B): the game's music and cues all stay inside it.
GONG_MODE_SEMITONES = (0, 2, 4, 7, 9)


def midi_to_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def db_to_gain(db):
    return 10.0 ** (db / 20.0)


def gain_to_db(gain):
    return 20.0 * math.log10(gain) if gain > 0 else float("-inf")


def silence(seconds, rate):
    return [0.0] * int(round(seconds * rate))


def mix_into(target, signal, start_sample, gain=1.0, wrap=False):
    """Adds signal into target from start_sample; with wrap the overflow folds back to the start (loops)."""
    length = len(target)
    for i, value in enumerate(signal):
        index = start_sample + i
        if index >= length:
            if not wrap:
                break
            index %= length
        target[index] += value * gain


def _release_samples(seconds, rate):
    """A tone's closing fade: long enough that cutting the decay tail is never heard as a stop."""
    return max(1, int(min(0.35, 0.35 * seconds) * rate))


def pluck(freq, rate, seconds, brightness=0.23, decay=1.6, partials=10,
          inharmonicity=0.00025, slide_semitones=0.0, slide_seconds=0.12,
          vibrato_cents=0.0, vibrato_rate=5.0, vibrato_start=0.35, seed=1):
    """A plucked string built from decaying partials (zither / lute like).

    brightness is the pluck position along the string (smaller = brighter);
    higher partials die faster, as on a real string. A slide bends the pitch up
    into the note from below; vibrato swells in after vibrato_start (the left-hand
    press of a zither player).
    """
    count = int(round(seconds * rate))
    out = [0.0] * count
    nyquist = rate * 0.45
    amps, decays, ratios, phases = [], [], [], []
    rng = random.Random(seed)
    for n in range(1, partials + 1):
        ratio = n * math.sqrt(1.0 + inharmonicity * n * n)
        if freq * ratio >= nyquist:
            break
        amps.append(abs(math.sin(n * math.pi * brightness)) / n ** 1.3)
        tau = decay / (1.0 + 0.45 * (n - 1) ** 1.25)
        decays.append(math.exp(-1.0 / (tau * rate)))
        ratios.append(ratio)
        phases.append(rng.random() * TWO_PI)
    norm = 1.0 / sum(amps)
    amps = [a * norm for a in amps]
    attack = int(0.003 * rate)
    release = _release_samples(seconds, rate)
    step = TWO_PI * freq / rate
    for t in range(count):
        seconds_in = t / rate
        bend = 0.0
        if slide_semitones and seconds_in < slide_seconds:
            x = seconds_in / slide_seconds
            bend = -slide_semitones * (1.0 - x * x * (3.0 - 2.0 * x))
        if vibrato_cents and seconds_in > vibrato_start:
            swell = min(1.0, (seconds_in - vibrato_start) / 0.4)
            bend += swell * vibrato_cents / 100.0 * math.sin(TWO_PI * vibrato_rate * (seconds_in - vibrato_start))
        pitch_step = step * (2.0 ** (bend / 12.0)) if bend else step
        value = 0.0
        for k in range(len(amps)):
            phases[k] += pitch_step * ratios[k]
            value += amps[k] * math.sin(phases[k])
            amps[k] *= decays[k]
        if t < attack:
            value *= 0.5 - 0.5 * math.cos(math.pi * t / attack)
        if t >= count - release:
            value *= 0.5 - 0.5 * math.cos(math.pi * (count - t) / release)
        out[t] = value
    return out


def bell(freq, rate, seconds, decay=0.5, attack=0.004, partials=((1.0, 1.0), (2.0, 0.35), (3.0, 0.12), (4.2, 0.06))):
    """A soft struck bell / chime: a few partials, each decaying exponentially (upper ones faster)."""
    count = int(round(seconds * rate))
    out = [0.0] * count
    attack_samples = max(1, int(attack * rate))
    release = _release_samples(seconds, rate)
    total = sum(a for _, a in partials)
    for ratio, amp in partials:
        f = freq * ratio
        if f >= rate * 0.45:
            continue
        tau = decay / ratio ** 0.7
        step = TWO_PI * f / rate
        a = amp / total
        for t in range(count):
            out[t] += a * math.exp(-t / (tau * rate)) * math.sin(step * t)
    for t in range(min(attack_samples, count)):
        out[t] *= 0.5 - 0.5 * math.cos(math.pi * t / attack_samples)
    for t in range(max(0, count - release), count):
        out[t] *= 0.5 - 0.5 * math.cos(math.pi * (count - t) / release)
    return out


def modal_hit(modes, rate, seconds, noise_seconds=0.002, noise_level=0.25, seed=7):
    """A struck hollow body (wood block): damped resonant modes excited by a tiny noise burst.

    modes is a list of (frequency, amplitude, decay seconds).
    """
    count = int(round(seconds * rate))
    out = [0.0] * count
    for freq, amp, tau in modes:
        step = TWO_PI * freq / rate
        for t in range(count):
            out[t] += amp * math.exp(-t / (tau * rate)) * math.sin(step * t)
    rng = random.Random(seed)
    burst = int(noise_seconds * rate)
    previous = 0.0
    for t in range(min(burst, count)):
        white = rng.uniform(-1.0, 1.0)
        # first difference: a high-passed click with no DC
        out[t] += noise_level * (white - previous) * 0.5 * (1.0 - t / burst)
        previous = white
    attack = max(1, int(0.0008 * rate))
    for t in range(min(attack, count)):
        out[t] *= t / attack
    release = int(0.01 * rate)
    for t in range(max(0, count - release), count):
        out[t] *= 0.5 - 0.5 * math.cos(math.pi * (count - t) / release)
    return out


def one_pole_lowpass(signal, cutoff, rate):
    coeff = math.exp(-TWO_PI * cutoff / rate)
    out = []
    state = 0.0
    for value in signal:
        state = (1.0 - coeff) * value + coeff * state
        out.append(state)
    return out


def one_pole_lowpass_looped(signal, cutoff, rate):
    """Low-pass for a loop: a warm-up pass over the loop sets the filter state the end would leave,
    so the filtered loop joins without a step."""
    coeff = math.exp(-TWO_PI * cutoff / rate)
    state = 0.0
    for value in signal:
        state = (1.0 - coeff) * value + coeff * state
    out = []
    for value in signal:
        state = (1.0 - coeff) * value + coeff * state
        out.append(state)
    return out


def remove_dc(signal):
    mean = sum(signal) / len(signal)
    return [v - mean for v in signal]


def peak(signal):
    return max(abs(v) for v in signal)


def rms(signal):
    return math.sqrt(sum(v * v for v in signal) / len(signal))


def short_term_rms_peak(signal, rate, window=0.05, hop=0.005):
    """Loudest RMS over a sliding window (the 'RMS Pk' of sox stats uses a 50 ms window)."""
    size = max(1, int(window * rate))
    step = max(1, int(hop * rate))
    squares = [v * v for v in signal]
    best = 0.0
    running = sum(squares[:size])
    best = running
    start = 0
    while start + size + step <= len(squares):
        running += sum(squares[start + size:start + size + step]) - sum(squares[start:start + step])
        start += step
        best = max(best, running)
    return math.sqrt(max(best, 0.0) / size)


def match_level(signal, rate, target_rms_db, peak_ceiling_db):
    """Scales to the target short-term RMS, but never above the peak ceiling. Returns (signal, gain)."""
    gain = db_to_gain(target_rms_db) / short_term_rms_peak(signal, rate)
    gain = min(gain, db_to_gain(peak_ceiling_db) / peak(signal))
    return [v * gain for v in signal], gain


def write_wav(path, signal, rate):
    """16-bit PCM mono. Rounds (no dither: the material never sits near the noise floor)."""
    frames = bytearray()
    for value in signal:
        sample = int(round(max(-1.0, min(1.0, value)) * 32767.0))
        frames += struct.pack("<h", sample)
    with wave.open(path, "wb") as handle:
        handle.setnchannels(1)
        handle.setsampwidth(2)
        handle.setframerate(rate)
        handle.writeframes(bytes(frames))
