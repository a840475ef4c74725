#!/bin/bash
# Hears the game under Xvfb (by hand, not in CI): a PulseAudio null sink takes the game's output,
# its monitor is recorded while the tutorial autopilot plays, and the recording is measured.
# Needs the Debian packages pulseaudio and pulseaudio-utils, and xvfb-run.
# Usage: bench/sound-check.sh [SECONDS [VOLUME_DB]]   (default 45 s at the stored default, 0 dB)
# With a volume of -29 dB or below the recording must be silent; exit status 1 when it is not as expected.
set -euo pipefail
seconds=${1:-45}
volume=${2:-}
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/tableauduel-sound.XXXXXX)
export HOME=$work XDG_RUNTIME_DIR=$work/run
mkdir -m 700 -p "$XDG_RUNTIME_DIR"
if [ -n "$volume" ]; then
  mkdir -p "$HOME/.config/TableauDuel"
  printf '{"version":1,"values":{"MasterVolume":{"f":%s}}}\n' "$volume" > "$HOME/.config/TableauDuel/default.json"
fi
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit \
  --load="module-null-sink sink_name=record" --load="module-native-protocol-unix" > "$work/pulse.log" 2>&1 &
pulse=$!
trap 'kill $pulse 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 50); do pactl info > /dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink record
parec -d record.monitor --file-format=wav "$work/out.wav" &
rec=$!
dotnet build -v q "$repo/src/TableauDuel" > /dev/null
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$repo/src/TableauDuel/bin/Debug/net10.0/TableauDuel.dll" \
  --size 1280x720 --demo-modes-autoplay tutorial --quit-after "$seconds" > "$work/game.log" 2>&1 || true
kill $rec; wait $rec 2>/dev/null || true
grep -m1 "^sound:" "$work/game.log" || true
python3 - "$work/out.wav" "${volume:-0}" <<'PY'
import array, math, sys, wave
w = wave.open(sys.argv[1])
rate, ch = w.getframerate(), w.getnchannels()
a = array.array('h', w.readframes(w.getnframes()))
step = rate // 4 * ch
parts = [a[i:i + step] for i in range(0, len(a) - step, step)]
loud = [p for p in parts if max(map(abs, p)) > 50]
peak = max((max(map(abs, p)) for p in parts), default=0)
silent_expected = float(sys.argv[2]) <= -29
print(f"recorded {len(a) / ch / rate:.1f} s; {len(loud) / 4:.2f} s of it with sound; peak {peak} of 32767"
      + (" (silence expected)" if silent_expected else ""))
sys.exit(0 if bool(loud) != silent_expected else 1)
PY
