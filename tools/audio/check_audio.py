#!/usr/bin/env python3
"""Checks the committed sounds without any audio tool: every game path present, the format the
desktop audio layer loads, no clipping, no DC, silent edges on effects and a seamless music loop.

Usage: python3 tools/audio/check_audio.py [audio folder]   (exit status 1 on any failure)
"""

import math
import os
import struct
import sys
import wave

EFFECTS = ["ui_Sound_Win", "ui_Sound_Warn", "ui_Sound_Faild", "ui_Sound_CommonClick", "ui_Sound_CommonWarning"]
UI_FOLDER = os.path.join("Common", "Music", "Ui")
MUSIC = os.path.join("Common", "Music", "Scenes", "Bg.wav")

PEAK_CEILING = 32767 * 10 ** (-3.0 / 20.0)   # -3 dBFS
DC_LIMIT = 0.001                              # of full scale


def _read(path):
    with wave.open(path, "rb") as handle:
        params = (handle.getnchannels(), handle.getsampwidth(), handle.getframerate())
        frames = handle.getnframes()
        samples = struct.unpack("<%dh" % frames, handle.readframes(frames))
    return params, samples


def _check(path, rate, is_loop, problems):
    if not os.path.isfile(path):
        problems.append("%s: missing" % path)
        return
    (channels, width, actual_rate), samples = _read(path)
    name = os.path.basename(path)
    if (channels, width, actual_rate) != (1, 2, rate):
        problems.append("%s: %d ch, %d bytes, %d Hz; want mono 16-bit %d Hz" % (name, channels, width, actual_rate, rate))
    if max(abs(s) for s in samples) > PEAK_CEILING:
        problems.append("%s: peak above -3 dBFS" % name)
    mean = sum(samples) / len(samples) / 32768.0
    if abs(mean) > DC_LIMIT:
        problems.append("%s: DC offset %.4f" % (name, mean))
    steps = sorted(abs(samples[i + 1] - samples[i]) for i in range(len(samples) - 1))
    typical = steps[int(0.99 * len(steps))]
    if is_loop:
        if abs(samples[0] - samples[-1]) > typical:
            problems.append("%s: jump at the loop point (%d, typical step %d)" % (name, abs(samples[0] - samples[-1]), typical))
    elif samples[0] != 0 or samples[-1] != 0:
        problems.append("%s: does not start and end at silence" % name)
    seconds = len(samples) / float(actual_rate)
    rms = math.sqrt(sum(s * s for s in samples) / len(samples)) / 32768.0
    print("%-28s %6.2f s  RMS %6.2f dBFS" % (name, seconds, 20 * math.log10(rms)))


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(
        os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "audio")
    problems = []
    for name in EFFECTS:
        _check(os.path.join(root, UI_FOLDER, name + ".wav"), 44100, False, problems)
    _check(os.path.join(root, MUSIC), 22050, True, problems)
    for problem in problems:
        print("FAIL " + problem)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
