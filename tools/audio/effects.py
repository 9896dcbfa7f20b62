"""The game's sound effects, each a function of the sample rate returning a raw (unlevelled) signal.

Every cue stays in the D gong pentatonic mode (D E F# A B) so effects and music sit together.
"""

import synth
from synth import midi_to_hz

FS4, A4, B4 = 66, 69, 71
D5, E5, FS5, A5 = 74, 76, 78, 81
B3 = 59


def win(rate):
    """Right answer: a bright rising gong-shang-jiao-zhi-gong arpeggio of chimes, the top note ringing."""
    notes = [D5, E5, FS5, A5, D5 + 12]
    out = synth.silence(1.6, rate)
    for i, note in enumerate(notes):
        last = i == len(notes) - 1
        tone = synth.bell(midi_to_hz(note), rate, 1.25 if last else 0.6, decay=0.45 if last else 0.28,
                          partials=((1.0, 1.0), (2.0, 0.3), (3.0, 0.1), (4.16, 0.05)))
        synth.mix_into(out, tone, int(i * 0.085 * rate), gain=1.0 if last else 0.8)
    # a soft plucked fifth under the top note gives it body
    under = synth.pluck(midi_to_hz(A4), rate, 1.2, decay=0.45, brightness=0.3, seed=3)
    synth.mix_into(out, under, int(4 * 0.085 * rate), gain=0.45)
    return out


def warn(rate):
    """Wrong answer: a short, gentle falling yu-mode pair (A down to F#), muted like a low pluck."""
    out = synth.silence(0.8, rate)
    first = synth.pluck(midi_to_hz(A4), rate, 0.6, decay=0.25, brightness=0.35, seed=11)
    second = synth.pluck(midi_to_hz(FS4), rate, 0.63, decay=0.3, brightness=0.35, vibrato_cents=12,
                         vibrato_rate=4.5, vibrato_start=0.12, seed=12)
    synth.mix_into(out, first, 0)
    synth.mix_into(out, second, int(0.17 * rate))
    return synth.one_pole_lowpass(out, 2600.0, rate)


def fail(rate):
    """Fail screen: a slower falling yu-mode line (B, A, F#) ending with a sighing bend, over a soft low B."""
    out = synth.silence(1.6, rate)
    line = [(B4, 0.0), (A4, 0.22), (FS4, 0.44)]
    for i, (note, at) in enumerate(line):
        last = i == len(line) - 1
        tone = synth.pluck(midi_to_hz(note), rate, 1.15 if last else 0.6, decay=0.45 if last else 0.25,
                           brightness=0.33, vibrato_cents=18 if last else 0.0, vibrato_rate=4.0,
                           vibrato_start=0.2, seed=20 + i)
        synth.mix_into(out, tone, int(at * rate))
    low = synth.bell(midi_to_hz(B3 - 12), rate, 1.1, decay=0.4, attack=0.03,
                     partials=((1.0, 1.0), (2.0, 0.25), (3.0, 0.08)))
    synth.mix_into(out, low, int(0.44 * rate), gain=0.35)
    return synth.one_pole_lowpass(out, 2400.0, rate)


def click(rate):
    """Button press: a short, soft wood-block tick."""
    modes = [(1180.0, 1.0, 0.018), (2650.0, 0.35, 0.009), (3900.0, 0.15, 0.005), (620.0, 0.25, 0.012)]
    return synth.modal_hit(modes, rate, 0.12, noise_level=0.3)


def common_warning(rate):
    """General notice: a soft two-tone chime, high A then F#, the second overlapping the first."""
    out = synth.silence(1.1, rate)
    partials = ((1.0, 1.0), (2.0, 0.2), (3.0, 0.05))
    synth.mix_into(out, synth.bell(midi_to_hz(A5), rate, 0.7, decay=0.32, attack=0.006, partials=partials), 0)
    synth.mix_into(out, synth.bell(midi_to_hz(FS5), rate, 0.9, decay=0.4, attack=0.006, partials=partials),
                   int(0.2 * rate), gain=0.9)
    return out


# file name (the last segment of the asset path) -> maker
EFFECTS = {
    "ui_Sound_Win": win,
    "ui_Sound_Warn": warn,
    "ui_Sound_Faild": fail,
    "ui_Sound_CommonClick": click,
    "ui_Sound_CommonWarning": common_warning,
}
