#!/usr/bin/env bash
# Installs what is missing, builds, starts the console server on 127.0.0.1 and the game.
# Extra arguments go to the game (for example: ./run.sh --scene Whackamole --windowed).
set -euo pipefail

# A --data-dir among the arguments is the folder for the console's config.xml too (as given, from where this was started).
data_dir="${PLAYSURFACE_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/PlaySurface}"
rest=()
while [ $# -gt 0 ]; do
  if [ "$1" = "--data-dir" ] && [ $# -ge 2 ]; then data_dir="$2"; shift 2; else rest+=("$1"); shift; fi
done
mkdir -p "$data_dir"
data_dir="$(cd "$data_dir" && pwd)"

cd "$(dirname "$0")"
CONFIGURATION=Release ./scripts/setup.sh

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
scripts/run-game.sh "${game[@]}" ${rest[@]+"${rest[@]}"}
