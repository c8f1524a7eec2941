# Sourced by .ci/run: a throw-away PostgreSQL cluster on a loopback port for the server's store tests.
# Installs Debian's postgresql when missing, starts a cluster in a temporary folder as the postgres
# user, exports FIVEFOLD_TEST_POSTGRES (a connection string with a random password), and stops and
# removes the cluster when the script exits.

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

if [ -z "$(pg_bin)" ]; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
fi
PG_BIN="$(pg_bin)"
PG_DIR="$(mktemp -d)"
chown postgres "$PG_DIR"
PG_PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
PG_PASSWORD="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
printf '%s\n' "$PG_PASSWORD" > "$PG_DIR/pw"
chown postgres "$PG_DIR/pw"
chmod 600 "$PG_DIR/pw"
mkdir -p "$PG_DIR/socket" && chown postgres "$PG_DIR/socket"

pg_stop() {
  runuser -u postgres -- "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$PG_DIR"
}
trap pg_stop EXIT

runuser -u postgres -- "$PG_BIN/initdb" -D "$PG_DIR/data" -U postgres --pwfile="$PG_DIR/pw" \
  --auth-local=scram-sha-256 --auth-host=scram-sha-256 -E UTF8 >/dev/null
runuser -u postgres -- "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -w -l "$PG_DIR/server.log" \
  -o "-c listen_addresses=127.0.0.1 -p $PG_PORT -k $PG_DIR/socket -c fsync=off" start >/dev/null
export FIVEFOLD_TEST_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Password=$PG_PASSWORD;Database=postgres"
echo "PostgreSQL test cluster on 127.0.0.1:$PG_PORT for the store tests"
