#!/usr/bin/env bash
# Installs systemd units that keep an installation running unattended: the game (restarted when it fails or
# when its frame loop stops feeding the watchdog, with a start-limit guard against crash loops) and the
# console server. ./run.sh stays the way to start everything by hand; nothing here is needed for it.
#
#   scripts/install-service.sh [--user | --system] [--run-as USER] [--display :0] [--data-dir DIR]
#                              [--console-port 5080] [--no-console] [--unit-dir DIR] [--no-build] [--no-enable]
#
#   --user        units for the logged-in user of the play surface (default; ~/.config/systemd/user)
#   --system      system units (/etc/systemd/system); the game runs as --run-as USER (default: $SUDO_USER or $USER)
#   --display     the X display the game draws on (default: $DISPLAY, else :0)
#   --data-dir    the game's data folder (default: $PLAYSURFACE_DATA_DIR, else the user's ~/.local/share/PlaySurface)
#   --no-console  no console server unit (a machine of a fleet whose server runs elsewhere)
#   --unit-dir    write the units there instead (to look at them or check them); implies --no-enable
#   --no-build    use the Release build that is there
#   --no-enable   write the units, do not enable or start them
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

mode=user run_as="${SUDO_USER:-${USER:-$(id -un)}}" display="${DISPLAY:-:0}" data_dir="${PLAYSURFACE_DATA_DIR:-}"
console=1 console_port=5080 unit_dir="" build=1 enable=1
while [ $# -gt 0 ]; do
  case "$1" in
    --user) mode=user ;;
    --system) mode=system ;;
    --run-as) run_as="$2"; shift ;;
    --display) display="$2"; shift ;;
    --data-dir) data_dir="$2"; shift ;;
    --console-port) console_port="$2"; shift ;;
    --no-console) console=0 ;;
    --unit-dir) unit_dir="$2"; enable=0; shift ;;
    --no-build) build=0 ;;
    --no-enable) enable=0 ;;
    -h|--help) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install-service: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
  shift
done

# Values end up inside unit files: refuse what could break a line or the quoting there.
for v in "$run_as" "$display" "$data_dir" "$console_port" "$unit_dir" "$root"; do
  case "$v" in *$'\n'*|*'"'*|*'\'*|*'%'*) echo "install-service: unusable value '$v'" >&2; exit 2 ;; esac
done
case "$console_port" in ''|*[!0-9]*) echo "install-service: --console-port must be a number" >&2; exit 2 ;; esac
id "$run_as" >/dev/null 2>&1 || { echo "install-service: no user '$run_as'" >&2; exit 2; }
home=$(getent passwd "$run_as" | cut -d: -f6)
[ -n "$data_dir" ] || data_dir="$home/.local/share/PlaySurface"

if [ -z "$unit_dir" ]; then
  if [ "$mode" = user ]; then unit_dir="$home/.config/systemd/user"; else unit_dir=/etc/systemd/system; fi
fi
dotnet=$(command -v dotnet) || { echo "install-service: the .NET SDK (dotnet) is needed" >&2; exit 1; }
[ "$build" -eq 1 ] && CONFIGURATION=Release ./scripts/setup.sh
game_dll="$root/src/App/bin/Release/net10.0/PlaySurface.dll"
console_dll="$root/src/ConsoleServer/bin/Release/net10.0/PlaySurface.ConsoleServer.dll"
mkdir -p "$unit_dir"

if [ "$mode" = user ]; then wanted=default.target; user_lines=""; else wanted=graphical.target; user_lines="User=$run_as"; fi

console_after=""
[ "$console" -eq 1 ] && console_after="Wants=playsurface-console.service
After=playsurface-console.service"

cat > "$unit_dir/playsurface-game.service" <<UNIT
[Unit]
Description=PlaySurface game on the play surface
$console_after
# More than five failed starts in ten minutes: stop trying, so a broken machine does not flicker all day.
StartLimitIntervalSec=600
StartLimitBurst=5

[Service]
Type=notify
NotifyAccess=main
$user_lines
Environment="DISPLAY=$display"
Environment="PLAYSURFACE_DATA_DIR=$data_dir"
ExecStart="$dotnet" "$game_dll" --data-dir "$data_dir" --fullscreen
# The game says READY=1 once the menu is up and WATCHDOG=1 from its frame loop every few seconds.
TimeoutStartSec=120
WatchdogSec=30
Restart=on-failure
RestartSec=5
# SIGTERM quits through the game's quit steps (analytics saved); give them time.
KillSignal=SIGTERM
TimeoutStopSec=20

[Install]
WantedBy=$wanted
UNIT

if [ "$console" -eq 1 ]; then
  cat > "$unit_dir/playsurface-console.service" <<UNIT
[Unit]
Description=PlaySurface console server (analytics and machine configuration)
After=network.target
StartLimitIntervalSec=600
StartLimitBurst=5

[Service]
Type=simple
$user_lines
# Keys and the database come from $data_dir/console/settings.json (ApiKeys, OperatorKey, Database).
ExecStart="$dotnet" "$console_dll" --urls "http://127.0.0.1:$console_port" --data-dir "$data_dir/console"
Restart=on-failure
RestartSec=5

[Install]
WantedBy=$wanted
UNIT
fi
echo "install-service: wrote the units to $unit_dir"

if [ "$enable" -eq 1 ]; then
  units=(playsurface-game.service)
  [ "$console" -eq 1 ] && units+=(playsurface-console.service)
  if [ "$mode" = user ]; then ctl=(systemctl --user); else ctl=(systemctl); fi
  "${ctl[@]}" daemon-reload
  "${ctl[@]}" enable --now "${units[@]}"
  echo "install-service: enabled and started ${units[*]}"
fi
