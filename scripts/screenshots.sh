#!/usr/bin/env bash
# Makes the README's screenshots in docs/ with the client's own --screenshot, headless: the hall after the first
# start's update, a hand at the flop, a showdown and the hand history. Each picture is one run of the client on one
# data folder, played through the input queue by a small input script (taps at screen pixels of the 720 x 1280
# phone, each after a log line); a fixed table seed deals the same hands every time. The pictures are scaled to
# half size. Usage: scripts/screenshots.sh [OUTDIR] [SHOT...]   (shots: hall flop showdown history; default all). The hall
# always comes first: its run signs in and takes the update that the table's runs start from.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs}
shift || true
shots=("$@")
[ ${#shots[@]} -gt 0 ] || shots=(hall flop showdown history)
mkdir -p "$out"
command -v convert > /dev/null || { echo "screenshots: ImageMagick's convert is missing (scripts/deps.sh installs it)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Client -m:4 -nologo -v q > "$work/build.log" || { cat "$work/build.log" >&2; exit 1; }
client=src/Client/bin/Debug/net10.0/Client.dll

# An English phone; the same device id every time, so the guest's name and the hall do not change between runs.
echo '{"language": "en_US", "deviceId": "docs-0001"}' > "$work/phone.json"
limit=20000

# shot NAME: runs the client with the input script "$work/NAME.json" and keeps its last frame as OUTDIR/NAME.png.
shot() {
    local name=$1
    shift
    dotnet "$client" --headless --unpaced --netspeed full --settings "$work/phone.json" --data-dir "$work/data" \
        --frames "$limit" --input "$work/$name.json" --screenshot "$work/$name.png" "$@" > "$work/$name.log" 2>&1 \
        || { tail -20 "$work/$name.log" >&2; echo "screenshots: the client failed while making $name" >&2; exit 1; }
    if grep -q "Stopped after $limit frames" "$work/$name.log"; then
        tail -20 "$work/$name.log" >&2
        echo "screenshots: $name never reached its last step in $limit frames (did a button move?)" >&2
        exit 1
    fi
    convert "$work/$name.png" -resize 50% -strip -colors 256 "PNG8:$out/$name.png"
    echo "screenshots: $out/$name.png ($(wc -c < "$out/$name.png") bytes)"
}

# The first start: the splash, the update from 1.0.0 to 1.0.2 from the built-in server, the sign-in as guest, the
# hall. It also leaves the data folder signed in and up to date for the table's runs.
cat > "$work/hall.json" <<'EOF'
[
  { "after": "Sign-in screen shown", "wait": 10, "tap": [360, 920] },
  { "after": "Hall opened", "wait": 90, "end": true }
]
EOF
shot hall --reset

# The table deals from a fixed seed (a preference), so every run sees the same hands.
python3 - "$work/data/playerprefs.json" <<'EOF'
import json, sys
path = sys.argv[1]
with open(path, encoding="utf-8") as f:
    prefs = json.load(f)
prefs["table.seed"] = {"type": "int", "value": 20261224}
prefs["table.autoplay"] = {"type": "int", "value": 0}
with open(path, "w", encoding="utf-8") as f:
    json.dump(prefs, f, indent=2, ensure_ascii=False)
EOF

classic='{ "after": "Hall opened", "wait": 30, "tap": [360, 510] }'
call='"tap": [275, 1180]'
fold='"tap": [105, 1180]'
next_hand='"tap": [360, 1250]'
history='"tap": [650, 126]'

# The first hand, the player calling on every street: the seed makes it a showdown of three.
first_hand=$(for street in preflop flop turn river; do
    echo "  { \"after\": \"Table waits for the player on the $street\", \"wait\": 30, $call },"
done)

cat > "$work/flop.json" <<EOF
[
  $classic,
  { "after": "Table waits for the player on the preflop", "wait": 30, $call },
  { "after": "Table waits for the player on the flop", "wait": 60, "end": true }
]
EOF

cat > "$work/showdown.json" <<EOF
[
  $classic,
$first_hand
  { "after": "Table hand 1 won by", "wait": 150, "end": true }
]
EOF

# The history after that hand and four more that the player folds.
cat > "$work/history.json" <<EOF
[
  $classic,
$first_hand
$(for hand in 1 2 3 4; do
    echo "  { \"after\": \"Table hand $hand won by\", \"wait\": 150, $next_hand },"
    echo "  { \"after\": \"Table waits for the player\", \"wait\": 30, $fold },"
done)
  { "after": "Table hand 5 won by", "wait": 90, $history },
  { "after": "Table history shows 5 hands", "wait": 60, "end": true }
]
EOF

for name in "${shots[@]}"; do
    case $name in
        hall) ;;
        flop|showdown|history) shot "$name" ;;
        *) echo "screenshots: no shot named $name (hall, flop, showdown, history)" >&2; exit 2 ;;
    esac
done
