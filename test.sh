#!/usr/bin/env bash
# Every test, on a fresh machine too: installs what the tests need that is missing (.ci/setup),
# runs one PostgreSQL and one PulseAudio server for the whole run (both stopped however it ends),
# then `dotnet test Orvanta.slnx` with the arguments given (for example --filter Name~Machine).
set -euo pipefail
cd "$(dirname "$0")"

bash .ci/setup

# the game's scripts are linted (luacheck, allowed globals in .luacheckrc)
luacheck content/lua --no-color -q
# the game's logic never needs a screen: no module of Logic/ requires a view
if grep -n 'require *[("]*View\.' content/lua/Logic/*.lua; then
  echo "a module of content/lua/Logic requires a view" >&2
  exit 1
fi

# PostgreSQL on loopback only, on a temporary data dir and port, as the postgres user (CI runs as
# root, which the server refuses); stopped and removed on any exit, a failed test run included
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
pg_dir=$(mktemp -d /tmp/orvanta-ci-pg.XXXXXX)
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pg_stop() {
  as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$pg_dir"
}
trap pg_stop EXIT
trap 'exit 130' INT TERM
[ "$(id -u)" -eq 0 ] && chown postgres "$pg_dir"
as_pg "$pg_bin/initdb" -D "$pg_dir/data" -U postgres -A trust -E UTF8 --no-sync >/dev/null
pg_port=""
for _ in 1 2 3 4 5; do
  port=$(shuf -i 20000-60000 -n 1)
  if as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w -t 30 \
      -o "-p $port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null; then
    pg_port=$port
    break
  fi
done
if [ -z "$pg_port" ]; then
  echo "PostgreSQL did not start:" >&2
  cat "$pg_dir/log" >&2 || true
  exit 1
fi
echo "PostgreSQL on 127.0.0.1:$pg_port"
export ORVANTA_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"

# one sound server with a null sink for the whole run, on a private socket, stopped however the run ends
pulse_dir=$(mktemp -d /tmp/orvanta-ci-pulse.XXXXXX)
HOME="$pulse_dir" XDG_RUNTIME_DIR="$pulse_dir" pulseaudio --daemonize=no --exit-idle-time=-1 -n \
  --load="module-null-sink sink_name=nullsink" \
  --load="module-native-protocol-unix socket=$pulse_dir/native auth-anonymous=1" >"$pulse_dir/log" 2>&1 &
pulse_pid=$!
stop_pulse() {
  kill "$pulse_pid" 2>/dev/null || true
  wait "$pulse_pid" 2>/dev/null || true
  rm -rf "$pulse_dir"
}
# from here on both services are stopped however the run ends
trap 'pg_stop; stop_pulse' EXIT
export PULSE_SERVER="unix:$pulse_dir/native"
for _ in $(seq 1 50); do
  pactl info >/dev/null 2>&1 && break
  sleep 0.2
done
if ! pactl info >/dev/null 2>&1; then
  echo "the PulseAudio server did not start:"
  cat "$pulse_dir/log"
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet test Orvanta.slnx "$@"
