#!/usr/bin/env bash
# Launches the game N times (50 unless given) in its window, as ./play does, and counts the launches
# in which LuaJIT's compiler stayed on and compiled the scripts' hot code. Each launch's log ends with
# the interpreter's "LuaJIT compiler ..." line; the other launches are listed with their cause. The
# demo's scripts get hot only after a few seconds of frames, hence the length of a launch.
# Usage: scripts/jit-launches.sh [N] [seconds per launch]
set -euo pipefail
cd "$(dirname "$0")/.."
launches="${1:-50}"
seconds="${2:-16}"
bash scripts/setup.sh
bash scripts/build.sh Release

xvfb_pid=""
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

dotnet build/bin/ContentServer/Release/net10.0/ContentServer.dll --root build/server --settings settings/build.json \
  >build/content-server.log 2>&1 &
server_pid=$!
if [ -z "${DISPLAY:-}" ]; then
  display=$(bash scripts/xvfb.sh start)
  xvfb_pid=$(cat "build/xvfb-$display.pid")
  export DISPLAY=":$display"
fi

logs=build/jit-launches
rm -rf "$logs"
mkdir -p "$logs"
on=0
causes=()
for i in $(seq 1 "$launches"); do
  log="$logs/launch-$i.txt"
  set +e
  dotnet build/bin/Launcher/Release/net10.0/Launcher.dll --unattended --seconds "$seconds" >"$log" 2>&1
  status=$?
  set -e
  line=$(grep -o 'LuaJIT compiler .*' "$log" | tail -1 || true)
  if [[ "$line" == "LuaJIT compiler on: "* ]] && ! [[ "$line" == *": 0 traces compiled"* ]]; then
    on=$((on + 1))
  elif [[ "$line" == "LuaJIT compiler on: 0 traces compiled, 0 "* ]]; then
    causes+=("launch $i: no script code got hot enough to compile in $seconds s ($line)")
  elif [ -n "$line" ]; then
    causes+=("launch $i: $line")
  elif grep -q 'JIT is off' "$log"; then
    causes+=("launch $i: $(grep -o 'LuaJIT cannot .*' "$log" | head -1)")
  else
    causes+=("launch $i: no compiler line in the log (exit code $status, $log)")
  fi
  echo "launch $i: ${line:-no compiler line}"
done

echo
echo "$on of $launches launches with the compiler on"
for c in "${causes[@]}"; do echo "  $c"; done
[ "$on" -eq "$launches" ]
