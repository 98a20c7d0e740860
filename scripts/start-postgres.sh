#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on 127.0.0.1 for the console server's tests and prints
# its connection string on stdout (everything else goes to stderr).
#
#   scripts/start-postgres.sh [DIR]       start a new cluster in DIR (default: a new temp folder)
#   scripts/start-postgres.sh --stop DIR  stop that cluster and remove DIR
#
# Typical use:
#   pgdir=$(mktemp -d)
#   export PLAYSURFACE_TEST_PG="$(scripts/start-postgres.sh "$pgdir")"
#   dotnet test tests/ConsoleServer.Tests
#   scripts/start-postgres.sh --stop "$pgdir"
#
# PostgreSQL refuses to run as root, so as root the cluster runs as the "postgres" user.
set -euo pipefail

PG_BIN=${PG_BIN:-/usr/lib/postgresql/15/bin}
if [ ! -x "$PG_BIN/initdb" ]; then
    echo "start-postgres: no initdb in $PG_BIN (install the Debian package postgresql)" >&2
    exit 1
fi

as_owner() {
    # Runs a command as the owner of the cluster folder.
    local owner=$1; shift
    if [ "$(id -un)" = "$owner" ]; then "$@"; else runuser -u "$owner" -- "$@"; fi
}

if [ "${1:-}" = "--stop" ]; then
    dir=${2:?usage: start-postgres.sh --stop DIR}
    owner=$(stat -c %U "$dir")
    if [ -f "$dir/data/postmaster.pid" ]; then
        as_owner "$owner" "$PG_BIN/pg_ctl" -D "$dir/data" -m fast -w stop >&2
    fi
    rm -rf "$dir"
    exit 0
fi

dir=${1:-$(mktemp -d "${TMPDIR:-/tmp}/playsurface-pg.XXXXXX")}
mkdir -p "$dir"
if [ "$(id -u)" = 0 ]; then
    owner=postgres
    id -u "$owner" >/dev/null 2>&1 || { echo "start-postgres: no user $owner to run the cluster as" >&2; exit 1; }
    chown "$owner" "$dir"
else
    owner=$(id -un)
fi
chmod 700 "$dir"

# A fresh random password per cluster; it only ever appears in the printed connection string.
password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
pwfile="$dir/pwfile"
( umask 077; printf '%s\n' "$password" > "$pwfile" )
chown "$owner" "$pwfile"
as_owner "$owner" "$PG_BIN/initdb" -D "$dir/data" -U postgres --auth=scram-sha-256 --pwfile="$pwfile" \
    -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
rm -f "$pwfile"

# Try random high ports until one is free; pg_ctl fails fast when the port is taken.
for _ in 1 2 3 4 5 6 7 8; do
    port=$(( 20000 + RANDOM % 40000 ))
    if as_owner "$owner" "$PG_BIN/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$dir" start >&2; then
        echo "start-postgres: cluster in $dir on 127.0.0.1:$port" >&2
        echo "Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres"
        exit 0
    fi
done
echo "start-postgres: could not start PostgreSQL; see $dir/server.log" >&2
exit 1
