"""Background music: a slow zither-like melody in the D gong pentatonic mode over a soft drone.

The piece is one seamless loop: every note tail that runs past the end is folded back into
the start, and every sustained partial of the drone completes a whole number of cycles per
loop, so playing the file on repeat sounds like one endless piece.
"""

import math

import synth
from synth import TWO_PI, midi_to_hz

BEAT_SECONDS = 0.75          # 80 beats a minute
BEATS_PER_BAR = 4
BARS = 8
LOOP_SECONDS = BEAT_SECONDS * BEATS_PER_BAR * BARS   # 24 s

D3, E3, FS3, A3, B3 = 50, 52, 54, 57, 59
A2, B2 = 45, 47
D4, E4, FS4, A4, B4 = 62, 64, 66, 69, 71
D5, E5 = 74, 76

# (bar, beat, note, options) -- bars and beats from 0; options: slide (semitones up into the
# note), vib (vibrato depth in cents), gain
MELODY = [
    (0, 0.0, A4, {}), (0, 1.5, B4, {"gain": 0.8}), (0, 2.0, A4, {}), (0, 3.0, FS4, {}),
    (1, 0.0, E4, {"vib": 14}), (1, 2.0, D4, {}), (1, 3.0, E4, {"gain": 0.85}),
    (2, 0.0, FS4, {}), (2, 1.0, A4, {}), (2, 2.0, B4, {"slide": 2}), (2, 3.0, D5, {}),
    (3, 0.0, B4, {"vib": 16}), (3, 2.0, A4, {"vib": 12}),
    (4, 0.0, D5, {}), (4, 1.0, E5, {"gain": 0.85}), (4, 1.5, D5, {"gain": 0.75}), (4, 2.0, B4, {}),
    (4, 3.0, A4, {}),
    (5, 0.0, B4, {"slide": 2, "vib": 14}), (5, 1.5, A4, {"gain": 0.8}), (5, 2.0, FS4, {}),
    (5, 3.0, E4, {}),
    (6, 0.0, FS4, {}), (6, 1.0, A4, {}), (6, 2.0, E4, {"gain": 0.9}), (6, 2.5, D4, {"gain": 0.8}),
    (6, 3.0, E4, {}),
    (7, 0.0, D4, {"vib": 18}),
]

# a quick rising glissando across the strings at the end of the last bar leads back to the top
GLISSANDO = (7, 3.25, [D4, E4, FS4, A4, B4, D5], 0.05)

# low strings: one on each bar's downbeat, a softer fifth on beat 2
BASS = [D3, A2, B2, E3, D3, B2, A2, D3]
BASS_FIFTHS = [A3, E3, FS3, B3, A3, FS3, E3, A3]


def _at(bar, beat):
    return (bar * BEATS_PER_BAR + beat) * BEAT_SECONDS


def _loop_frequency(freq):
    """Nearest frequency that completes a whole number of cycles in one loop."""
    return round(freq * LOOP_SECONDS) / LOOP_SECONDS


def _drone(rate, count):
    """Soft D3 / A3 / D4 pad; slow swells with whole-loop periods."""
    voices = [  # (frequency, gain, swell cycles per loop, swell phase)
        (_loop_frequency(midi_to_hz(D3)), 0.50, 2, 0.0),
        (_loop_frequency(midi_to_hz(D3)) + 4.0 / LOOP_SECONDS, 0.30, 3, 1.3),   # slow beating
        (_loop_frequency(midi_to_hz(A3)), 0.30, 4, 2.1),
        (_loop_frequency(midi_to_hz(D4)), 0.14, 3, 0.7),
    ]
    out = [0.0] * count
    for freq, gain, cycles, phase in voices:
        step = TWO_PI * freq / rate
        swell_step = TWO_PI * cycles / count
        second = TWO_PI * 2.0 * freq / rate
        for t in range(count):
            swell = 0.7 + 0.3 * math.sin(swell_step * t + phase)
            out[t] += gain * swell * (math.sin(step * t) + 0.12 * math.sin(second * t))
    return out


def music(rate):
    count = int(round(LOOP_SECONDS * rate))
    out = [0.0] * count
    for index, (bar, beat, note, options) in enumerate(MELODY):
        tone = synth.pluck(midi_to_hz(note), rate, 3.6, brightness=0.18, decay=1.5,
                           slide_semitones=options.get("slide", 0.0),
                           vibrato_cents=options.get("vib", 0.0), vibrato_rate=5.0,
                           vibrato_start=0.4, seed=100 + index)
        synth.mix_into(out, tone, int(round(_at(bar, beat) * rate)), gain=options.get("gain", 1.0), wrap=True)

    bar, beat, notes, spacing = GLISSANDO
    for i, note in enumerate(notes):
        tone = synth.pluck(midi_to_hz(note), rate, 1.8, brightness=0.2, decay=0.7, seed=200 + i)
        start = _at(bar, beat) + i * spacing
        synth.mix_into(out, tone, int(round(start * rate)), gain=0.3 + 0.06 * i, wrap=True)

    for bar, (root, fifth) in enumerate(zip(BASS, BASS_FIFTHS)):
        low = synth.pluck(midi_to_hz(root), rate, 4.5, brightness=0.3, decay=1.8, partials=8, seed=300 + bar)
        synth.mix_into(out, low, int(round(_at(bar, 0.0) * rate)), gain=0.55, wrap=True)
        upper = synth.pluck(midi_to_hz(fifth), rate, 3.2, brightness=0.3, decay=1.3, partials=8, seed=400 + bar)
        synth.mix_into(out, upper, int(round(_at(bar, 2.0) * rate)), gain=0.3, wrap=True)

    drone = _drone(rate, count)
    for t in range(count):
        out[t] += 0.16 * drone[t]
    # a gentle top roll-off keeps the plucks warm
    return synth.one_pole_lowpass_looped(out, 4500.0, rate)
