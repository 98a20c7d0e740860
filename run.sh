#!/usr/bin/env bash
# Installs what is missing, builds, starts the console server on 127.0.0.1 and the game.
# Extra arguments go to the game (for example: ./run.sh --scene Whackamole --windowed).
set -euo pipefail
cd "$(dirname "$0")"
CONFIGURATION=Release ./scripts/setup.sh

data_dir="${PLAYSURFACE_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/PlaySurface}"
mkdir -p "$data_dir"

pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done' EXIT

if console_env=$(scripts/start-console.sh "$data_dir"); then
  eval "$console_env"
  pids+=("$PLAYSURFACE_CONSOLE_PID")
else
  echo "run: the console server did not start; the game runs on its built-in defaults"
fi

game=(dotnet src/App/bin/Release/net10.0/PlaySurface.dll --data-dir "$data_dir")
[ -n "${PLAYSURFACE_CONSOLE_URL:-}" ] && game+=(--console-url "$PLAYSURFACE_CONSOLE_URL")

# The game first, then (when it made one) the virtual screen; the console server when this script ends.
scripts/run-game.sh "${game[@]}" "$@"
