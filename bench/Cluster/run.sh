#!/usr/bin/env bash
# Load and kill bench of the server as a cluster, all on loopback: a throw-away PostgreSQL, two server nodes on it,
# nginx in front (one address balancing over node A alone, one over both), and the load client (bench/Cluster), whose
# players run signed start / pause / stop / daily-record flows for a phase on one node, a phase on two, and a phase on
# two during which node B is killed with SIGKILL. It ends by checking every acknowledged workout in the database.
#   bench/Cluster/run.sh [--players N] [--sessions N] [--seconds S] [--statements]
# (players: accounts, 2000; sessions: players playing at once, 64; seconds: length of each phase, 10; statements: load
# pg_stat_statements and print the statements that took PostgreSQL's time and each table's scans and updates)
# PostgreSQL and nginx come from Debian's packages (installed when missing and run as root); as root, PostgreSQL
# runs as an unprivileged user of its own. Everything started here is stopped and removed at the end.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
say() { printf 'bench cluster: %s\n' "$*"; }
die() { printf 'bench cluster: %s\n' "$*" >&2; exit 1; }

PLAYERS=2000
SESSIONS=64
SECONDS_PER_PHASE=10
STATEMENTS=""
while [[ $# -gt 0 ]]; do
    case "$1" in
        --players) PLAYERS="${2:?}"; shift 2 ;;
        --sessions) SESSIONS="${2:?}"; shift 2 ;;
        --seconds) SECONDS_PER_PHASE="${2:?}"; shift 2 ;;
        --statements) STATEMENTS=1; shift ;;
        *) die "unknown option $1 (options: --players N, --sessions N, --seconds S, --statements)" ;;
    esac
done
[[ "$PLAYERS" =~ ^[1-9][0-9]{0,4}$ && "$SESSIONS" =~ ^[1-9][0-9]{0,3}$ && "$SECONDS_PER_PHASE" =~ ^[1-9][0-9]{0,2}$ ]] \
    || die "--players, --sessions and --seconds take whole numbers"
(( SESSIONS <= PLAYERS )) || die "--sessions cannot exceed --players (a player plays one round at a time)"

postgres_bin() {
    local dir found=""
    for dir in /usr/lib/postgresql/*/bin; do
        [[ -x "$dir/initdb" && -x "$dir/pg_ctl" ]] && found="$dir"
    done
    printf '%s' "$found"
}

apt_install() {
    [[ "$(id -u)" == 0 ]] || die "$1 is missing: sudo apt-get install -y $1"
    command -v apt-get >/dev/null 2>&1 || die "$1 is missing (and no apt-get to install it)"
    say "installing $1"
    DEBIAN_FRONTEND=noninteractive apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$1" >/dev/null \
        || die "could not install $1"
}

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

PG_BIN="$(postgres_bin)"
[[ -n "$PG_BIN" ]] || { apt_install postgresql; PG_BIN="$(postgres_bin)"; }
[[ -n "$PG_BIN" ]] || die "postgresql is installed but no initdb was found under /usr/lib/postgresql"
NGINX="$(command -v nginx || true)"
if [[ -z "$NGINX" && -x /usr/sbin/nginx ]]; then NGINX=/usr/sbin/nginx; fi
[[ -n "$NGINX" ]] || { apt_install nginx; NGINX=/usr/sbin/nginx; }
command -v python3 >/dev/null 2>&1 || die "python3 is needed to pick free ports"

say "building the server and the load client (Release)"
dotnet build "$ROOT/src/Server/Zumvo.Server.csproj" -c Release -v quiet -nologo >/dev/null || die "the server's build failed"
dotnet build "$ROOT/bench/Cluster/Zumvo.ClusterBench.csproj" -c Release -v quiet -nologo >/dev/null || die "the load client's build failed"
SERVER_DLL="$ROOT/src/Server/bin/Release/net10.0/Zumvo.Server.dll"
CLIENT_DLL="$ROOT/bench/Cluster/bin/Release/net10.0/Zumvo.ClusterBench.dll"

WORK="$(mktemp -d)"
chmod 755 "$WORK"
PG_AS=()
NODE_A=""; NODE_B=""; BALANCER=""
cleanup() {
    local pid
    for pid in "$NODE_A" "$NODE_B"; do [[ -z "$pid" ]] || kill "$pid" 2>/dev/null || true; done
    [[ -z "$BALANCER" ]] || kill "$BALANCER" 2>/dev/null || true
    for pid in "$NODE_A" "$NODE_B" "$BALANCER"; do [[ -z "$pid" ]] || wait "$pid" 2>/dev/null || true; done
    [[ ! -d "$WORK/pg" ]] || (cd "$WORK" && "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$WORK/pg" -m fast -s stop >/dev/null 2>&1) || true
    rm -rf "$WORK"
}
trap cleanup EXIT

# PostgreSQL with its durable defaults (every commit flushed), on a unix socket in the work folder only.
if [[ "$(id -u)" == 0 ]]; then
    owner=zumvo-bench-postgres
    id -u "$owner" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$owner" || die "could not add the user $owner"
    chown "$owner" "$WORK"
    PG_AS=(runuser -u "$owner" --)
fi
(cd "$WORK" && "${PG_AS[@]}" "$PG_BIN/initdb" -D "$WORK/pg" -U zumvo -A trust -E UTF8 --no-locale >"$WORK/initdb.log" 2>&1) \
    || { cat "$WORK/initdb.log" >&2; die "initdb failed"; }
(cd "$WORK" && "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$WORK/pg" -l "$WORK/postgres.log" -w -t 60 -s \
    -o "-c listen_addresses='' -c unix_socket_directories='$WORK' -c max_connections=300 -c shared_buffers=256MB${STATEMENTS:+ -c shared_preload_libraries=pg_stat_statements -c pg_stat_statements.track=all}" start) \
    || { cat "$WORK/postgres.log" >&2; die "PostgreSQL did not start"; }
PG_PID="$(head -1 "$WORK/pg/postmaster.pid")"
DB="Host=$WORK;Port=5432;Username=zumvo;Database=postgres"
if [[ -n "$STATEMENTS" ]]; then
    command -v psql >/dev/null 2>&1 || die "--statements needs psql (Debian's postgresql-client)"
    psql -h "$WORK" -U zumvo -d postgres -X -q -c "CREATE EXTENSION pg_stat_statements" || die "pg_stat_statements could not be loaded"
fi

PORT_A="$(free_port)"; PORT_B="$(free_port)"; PORT_ONE="$(free_port)"; PORT_TWO="$(free_port)"
SALT="$(head -c 20 /dev/urandom | base64 | tr -d '/+=' | head -c 24)bench"
KEY="$(head -c 32 /dev/urandom | base64)"
mkdir -m 700 "$WORK/data" "$WORK/nginx"

# Both nodes: one database, one data folder (the uploaded objects), one salt and one signing key (the secrets in the
# environment, which other users cannot read, rather than on the command line).
start_node() {
    Zumvo__SigningKey="$KEY" Zumvo__Salt="$SALT" dotnet "$SERVER_DLL" --urls "http://127.0.0.1:$1" --data-dir "$WORK/data" \
        --store postgres --db "$DB" --Zumvo:Nodes 2 --Zumvo:PublicUrl "http://127.0.0.1:$PORT_TWO" \
        --Logging:LogLevel:Default Warning >"$WORK/node-$1.log" 2>&1 &
}
start_node "$PORT_A"; NODE_A=$!
start_node "$PORT_B"; NODE_B=$!

# The balancer: a failed connection or a timeout passes a request on to the other node and marks the first one down
# for 10 s. A POST that reached a node is never passed on (nginx's default), so no workout is written twice.
cat >"$WORK/nginx/nginx.conf" <<CONF
worker_processes 2;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
daemon off;
events { worker_connections 8192; }
http {
    access_log off;
    client_body_temp_path $WORK/nginx/body;
    proxy_temp_path $WORK/nginx/proxy;
    fastcgi_temp_path $WORK/nginx/fastcgi;
    uwsgi_temp_path $WORK/nginx/uwsgi;
    scgi_temp_path $WORK/nginx/scgi;
    upstream one { server 127.0.0.1:$PORT_A max_fails=1 fail_timeout=10s; keepalive 256; }
    upstream two { server 127.0.0.1:$PORT_A max_fails=1 fail_timeout=10s; server 127.0.0.1:$PORT_B max_fails=1 fail_timeout=10s; keepalive 256; }
    proxy_http_version 1.1;
    proxy_set_header Connection "";
    proxy_set_header Host \$host;
    proxy_next_upstream error timeout;
    proxy_next_upstream_tries 2;
    proxy_connect_timeout 1s;
    proxy_read_timeout 10s;
    server { listen 127.0.0.1:$PORT_ONE; location / { proxy_pass http://one; } }
    server { listen 127.0.0.1:$PORT_TWO; location / { proxy_pass http://two; } }
}
CONF
"$NGINX" -c "$WORK/nginx/nginx.conf" -p "$WORK/nginx" >"$WORK/nginx/out.log" 2>&1 &
BALANCER=$!

wait_up() {
    local url="$1" log="$2" i
    for i in $(seq 1 150); do
        [[ "$(curl -s -m 1 "$url/healthz" || true)" == ok ]] && return 0
        sleep 0.2
    done
    cat "$log" >&2
    die "nothing answers at $url"
}
wait_up "http://127.0.0.1:$PORT_A" "$WORK/node-$PORT_A.log"
wait_up "http://127.0.0.1:$PORT_B" "$WORK/node-$PORT_B.log"
wait_up "http://127.0.0.1:$PORT_TWO" "$WORK/nginx/error.log"
say "PostgreSQL $("$PG_BIN/postgres" --version | awk '{print $3}'), nodes on :$PORT_A and :$PORT_B, nginx $("$NGINX" -v 2>&1 | sed 's|.*/||') on :$PORT_ONE (node A) and :$PORT_TWO (both)"

status=0
ZUMVO_BENCH_SALT="$SALT" dotnet "$CLIENT_DLL" --one "http://127.0.0.1:$PORT_ONE" --two "http://127.0.0.1:$PORT_TWO" --db "$DB" \
    --node-a "$NODE_A" --node-b "$NODE_B" --balancer "$BALANCER" --postgres "$PG_PID" --players "$PLAYERS" --sessions "$SESSIONS" --seconds "$SECONDS_PER_PHASE" || status=$?
wait "$NODE_B" 2>/dev/null || true
NODE_B=""
if [[ -n "$STATEMENTS" ]]; then
    psql_do() { psql -h "$WORK" -U zumvo -d postgres -X -q -P pager=off "$@"; }
    say "statements by PostgreSQL's time (ms), all phases and the sign-ins:"
    psql_do -c "SELECT calls, round(total_exec_time::numeric, 0) AS total_ms, round(mean_exec_time::numeric, 3) AS mean_ms,
        rows, shared_blks_hit + shared_blks_read AS blocks, wal_records, left(regexp_replace(query, '\s+', ' ', 'g'), 110) AS statement
        FROM pg_stat_statements ORDER BY total_exec_time DESC LIMIT 15" || true
    psql_do -c "SELECT relname AS table, seq_scan, seq_tup_read, idx_scan, n_tup_ins AS inserts, n_tup_upd AS updates,
        n_tup_hot_upd AS hot_updates, n_tup_del AS deletes, n_live_tup AS live, n_dead_tup AS dead, autovacuum_count AS autovacuums
        FROM pg_stat_user_tables ORDER BY relname" || true
fi
if grep -q " fail: " "$WORK/node-$PORT_A.log"; then
    say "node A logged failures:"; grep " fail: " "$WORK/node-$PORT_A.log" | head -5 >&2; status=1
fi
exit "$status"
