#!/usr/bin/env bash
# Starts the console server on 127.0.0.1 with SQLite below the game's data folder, and makes sure the
# game's config.xml points its uploads at it (creating the file on first run with the defaults).
# Prints shell assignments for the caller: PLAYSURFACE_CONSOLE_URL and PLAYSURFACE_CONSOLE_PID.
set -euo pipefail
cd "$(dirname "$0")/.."
data_dir="$1"
port="${PLAYSURFACE_CONSOLE_PORT:-5080}"
url="http://127.0.0.1:$port"
console_dir="$data_dir/console"
mkdir -p "$console_dir"

config="$data_dir/config.xml"
if [ ! -f "$config" ]; then
  cat > "$config" <<XML
<?xml version="1.0" encoding="utf-8"?>
<config>
  <app>92</app>
  <machine>113</machine>
  <APIUrl>$url/api/analytics/</APIUrl>
  <APIKey>Rmq82vxTzpW7hbNd5cyeQa4</APIKey>
</config>
XML
  echo "console: wrote $config (app 92, machine 113, uploads to $url)" >&2
fi
# The module host's analytics store reads its own copy of the same settings.
[ -f "$data_dir/appConfig.xml" ] || cp "$config" "$data_dir/appConfig.xml"

# The server accepts the key this installation uploads with.
key=$(sed -n 's:.*<APIKey>\(.*\)</APIKey>.*:\1:p' "$config" | head -1)
key="${key:-Rmq82vxTzpW7hbNd5cyeQa4}"
if [ -z "${PLAYSURFACE_OPERATOR_KEY:-}" ]; then
  echo "console: the dashboard ($url/dashboard) stays closed until PLAYSURFACE_OPERATOR_KEY is set when starting ./run.sh" >&2
fi

PLAYSURFACE_API_KEYS="${PLAYSURFACE_API_KEYS:-$key}" \
  nohup dotnet src/ConsoleServer/bin/Release/net10.0/PlaySurface.ConsoleServer.dll \
  --urls "$url" --data-dir "$console_dir" >"$console_dir/server.log" 2>&1 &
pid=$!
for _ in $(seq 100); do
  if curl -fsS "$url/api/machine_config?machineID=113" >/dev/null 2>&1; then break; fi
  if ! kill -0 $pid 2>/dev/null; then echo "console: the server did not start (see $console_dir/server.log)" >&2; exit 1; fi
  sleep 0.1
done
echo "console: running at $url (log $console_dir/server.log)" >&2
echo "PLAYSURFACE_CONSOLE_URL=$url"
echo "PLAYSURFACE_CONSOLE_PID=$pid"
