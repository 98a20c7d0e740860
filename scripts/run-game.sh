#!/usr/bin/env bash
# Runs the game command given as arguments; without a display (and without --headless) on a virtual
# screen (Xvfb) of its own. The screen runs in a session of its own, so a Ctrl-C at the terminal reaches
# only the game: the game quits through its quit steps first, and the screen is taken down after it.
set -uo pipefail

if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  exec "$@"
fi

display=""
for n in $(seq 99 160); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=$n; break; fi
done
[ -n "$display" ] || { echo "run: no free display number for Xvfb" >&2; exit 1; }
echo "run: no display found, running the game under Xvfb (a virtual screen, :$display)"

setsid Xvfb ":$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
stop_screen() { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; }
trap stop_screen EXIT
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.05; done

# In the foreground: a Ctrl-C (or a SIGTERM sent to this script's group) reaches the game, and this script
# goes on only once the game has quit.
DISPLAY=":$display" "$@"
status=$?
exit $status
