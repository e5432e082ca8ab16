#!/usr/bin/env bash
# Makes the game's own sounds with sox (Debian package sox) into app/resources/Sound/.
# Quiet, short and soft: the sounds are off until the player turns them on.
# Run again after changing a recipe; the files are committed.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v sox >/dev/null || { echo "sox is needed (apt-get install sox)" >&2; exit 1; }

se=app/resources/Sound/SE
bgm=app/resources/Sound/BGM
mkdir -p "$se" "$bgm"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fmt=(-r 22050 -c 1 -b 16)

# A soft tap for buttons: a short plucked string, low and quick to fade.
sox -n "${fmt[@]}" "$se/tap.wav" synth 0.14 pluck G4 fade q 0.002 0.14 0.11 lowpass 2500 vol 0.35

# A bell when the poem is revealed: a plucked fifth with a long fade and a little room.
sox -n "${fmt[@]}" "$tmp/b1.wav" synth 1.8 pluck E5 fade q 0.003 1.8 1.6
sox -n "${fmt[@]}" "$tmp/b2.wav" synth 1.8 pluck B5 fade q 0.003 1.8 1.7 vol 0.5
sox -m "$tmp/b1.wav" "$tmp/b2.wav" "${fmt[@]}" "$se/reveal.wav" reverb 40 lowpass 4000 vol 0.4

# A chime when a duet partner is found: two rising notes.
sox -n "${fmt[@]}" "$tmp/c1.wav" synth 0.9 pluck G5 fade q 0.003 0.9 0.8
sox -n "${fmt[@]}" "$tmp/c2.wav" synth 0.9 pluck D6 fade q 0.003 0.9 0.8 pad 0.16
sox -m "$tmp/c1.wav" "$tmp/c2.wav" "${fmt[@]}" "$se/chime.wav" reverb 30 lowpass 5000 vol 0.35

# Two quiet drones for the toolkit sampler's music cross-fade: whole loops of 4 s.
sox -n "${fmt[@]}" "$bgm/sampler_a.wav" synth 4 sine 220 sine 330 remix - tremolo 0.5 30 fade q 0.05 4 0.05 vol 0.15
sox -n "${fmt[@]}" "$bgm/sampler_b.wav" synth 4 sine 262 sine 392 remix - tremolo 0.25 30 fade q 0.05 4 0.05 vol 0.15

# The game's music: a slow koto-like phrase on the in scale (D, E flat, G, A, B flat), plucked notes with room,
# 16 s that loop whole (the last note has died away before the loop starts again). Very quiet, under the effects.
notes=(D4:0 A4:1 Bb4:2 A4:3.5 G4:4.5 D4:6 Eb4:8 G4:9 A4:10 D5:11.5 Bb4:12.2 A4:13)
parts=()
for n in "${notes[@]}"; do
  note=${n%%:*} at=${n##*:}
  sox -n "${fmt[@]}" "$tmp/k$at.wav" synth 2.6 pluck "$note" fade q 0.004 2.6 2.4 pad "$at"
  parts+=("$tmp/k$at.wav")
done
sox -m "${parts[@]}" "${fmt[@]}" "$tmp/koto.wav"
sox "$tmp/koto.wav" "${fmt[@]}" "$bgm/koto.wav" reverb 45 lowpass 3000 trim 0 16 fade q 0.02 16 0.3 norm -24

for f in "$se"/*.wav "$bgm"/*.wav; do
  printf '%-40s %s\n' "$f" "$(sox "$f" -n stat 2>&1 | awk '/Length|RMS +amplitude/ {printf "%s %s  ", $1, $NF}')"
done
