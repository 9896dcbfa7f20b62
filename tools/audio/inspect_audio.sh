#!/usr/bin/env bash
# Prints sox stats of every sound and draws spectrograms (plus one across the music's loop point)
# into a folder, for looking at what cannot be listened to. Needs sox (Debian package "sox").
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
audio="${1:-$here/../../assets/audio}"
out="${2:-/tmp/audio-inspect}"
mkdir -p "$out"

for f in "$audio"/Common/Music/Ui/*.wav "$audio"/Common/Music/Scenes/Bg.wav; do
  name="$(basename "$f" .wav)"
  echo "== $name"
  sox "$f" -n stats 2>&1 | grep -E "DC offset|Pk lev dB|RMS lev dB|RMS Pk dB|Length s"
  sox "$f" -n spectrogram -x 800 -y 257 -z 90 -t "$name" -o "$out/$name.png"
done

# two copies back to back, 2 s either side of the join: a click would show as a vertical line
sox "$audio/Common/Music/Scenes/Bg.wav" "$audio/Common/Music/Scenes/Bg.wav" "$out/Bg-twice.wav"
length="$(soxi -D "$audio/Common/Music/Scenes/Bg.wav")"
sox "$out/Bg-twice.wav" -n trim "$(python3 -c "print($length - 2)")" 4 \
  spectrogram -x 800 -y 257 -z 100 -t "Bg loop point at 2 s" -o "$out/Bg-loop-point.png"
rm "$out/Bg-twice.wav"
echo "spectrograms in $out"
