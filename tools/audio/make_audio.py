#!/usr/bin/env python3
"""Remakes every sound of the game under assets/audio and prints their levels.

Usage: python3 tools/audio/make_audio.py [output folder]   (default: assets/audio of this repository)

Effects: 44.1 kHz mono, levelled to one short-term loudness with a peak ceiling.
Music:   22.05 kHz mono loop, quieter (the audio manager also plays music at half volume).
The output is deterministic: the same script gives the same files, byte for byte.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import effects  # noqa: E402
import music  # noqa: E402
import synth  # noqa: E402

EFFECT_RATE = 44100
MUSIC_RATE = 22050

EFFECT_TARGET_RMS_DB = -15.0      # loudest 50 ms window
EFFECT_PEAK_CEILING_DB = -3.0
MUSIC_TARGET_RMS_DB = -24.0
MUSIC_PEAK_CEILING_DB = -6.0

UI_FOLDER = os.path.join("Common", "Music", "Ui")
MUSIC_PATH = os.path.join("Common", "Music", "Scenes", "Bg.wav")


def _edge_fades(signal, rate, fade_in=0.001, fade_out=0.005):
    """Guarantees the file starts and ends at zero whatever the voice did."""
    head = max(1, int(fade_in * rate))
    tail = max(1, int(fade_out * rate))
    out = list(signal)
    for t in range(min(head, len(out))):
        out[t] *= t / head
    for t in range(min(tail, len(out))):
        out[-1 - t] *= t / tail
    return out


def _figures(name, signal, rate):
    return "%-26s %5.2f s  peak %6.2f dBFS  RMS %6.2f dBFS  RMS(50 ms max) %6.2f dBFS" % (
        name, len(signal) / rate, synth.gain_to_db(synth.peak(signal)), synth.gain_to_db(synth.rms(signal)),
        synth.gain_to_db(synth.short_term_rms_peak(signal, rate)))


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(
        os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "audio")
    os.makedirs(os.path.join(root, UI_FOLDER), exist_ok=True)
    os.makedirs(os.path.dirname(os.path.join(root, MUSIC_PATH)), exist_ok=True)

    for name, make in effects.EFFECTS.items():
        raw = make(EFFECT_RATE)
        levelled, _ = synth.match_level(raw, EFFECT_RATE, EFFECT_TARGET_RMS_DB, EFFECT_PEAK_CEILING_DB)
        levelled = _edge_fades(levelled, EFFECT_RATE)
        synth.write_wav(os.path.join(root, UI_FOLDER, name + ".wav"), levelled, EFFECT_RATE)
        print(_figures(name, levelled, EFFECT_RATE))

    loop = synth.remove_dc(music.music(MUSIC_RATE))
    gain = synth.db_to_gain(MUSIC_TARGET_RMS_DB) / synth.rms(loop)
    gain = min(gain, synth.db_to_gain(MUSIC_PEAK_CEILING_DB) / synth.peak(loop))
    loop = [v * gain for v in loop]
    synth.write_wav(os.path.join(root, MUSIC_PATH), loop, MUSIC_RATE)
    print(_figures("Bg", loop, MUSIC_RATE))


if __name__ == "__main__":
    main()
