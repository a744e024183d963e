#!/usr/bin/env bash
# Starts a virtual screen on a free display number and prints the number.
# Its process id goes to build/xvfb-N.pid; the caller stops it.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p build
for n in $(seq 90 140); do
  [ -e "/tmp/.X$n-lock" ] && continue
  Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >"build/xvfb-$n.log" 2>&1 &
  pid=$!
  # Ours only once the display's lock names our process: another run may have taken the same number a moment before.
  ours=""
  for _ in $(seq 1 50); do
    if [ -e "/tmp/.X11-unix/X$n" ] && [ "$(tr -d ' \n' <"/tmp/.X$n-lock" 2>/dev/null)" = "$pid" ]; then ours=1; break; fi
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ -n "$ours" ] && kill -0 "$pid" 2>/dev/null; then
    echo "$pid" >"build/xvfb-$n.pid"
    echo "$n"
    exit 0
  fi
  kill "$pid" 2>/dev/null || true
done
echo "could not start Xvfb" >&2
exit 1
