#!/usr/bin/env bash
# Speaks the announcer's ten cue lines with espeak-ng's Korean voice and writes them, trimmed
# of leading and trailing silence, as mono 22050 Hz 16-bit WAVE files beside the announcer's
# code. Run by hand when a line changes; the game and CI only read the committed files.
# Needs: espeak-ng (with the Korean voice) and sox.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Ostrand/audio/Announcer
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# cue name | line
lines=(
  "FirstBlood|첫 번째 처치!"
  "DoubleKill|더블 킬!"
  "TripleKill|트리플 킬!"
  "QuadraKill|쿼드라 킬!"
  "PentaKill|펜타 킬!"
  "KillingSpree|연속 처치!"
  "Rampage|폭주!"
  "Unstoppable|아무도 못 막아!"
  "Legendary|전설의 라이더!"
  "Victory|승리!"
)

for entry in "${lines[@]}"; do
  name=${entry%%|*}
  text=${entry#*|}
  espeak-ng -v ko -s 165 -p 55 -a 180 -w "$work/$name.raw.wav" "$text"
  # Trim silence at both ends, then normalise to -1 dBFS with a short fade-out.
  sox "$work/$name.raw.wav" -r 22050 -c 1 -b 16 "$out/$name.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse \
    gain -n -1
  echo "$out/$name.wav $(soxi -D "$out/$name.wav")s"
done
