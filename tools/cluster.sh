# ./run --cluster N: PostgreSQL, Redis, N programme servers (node1..nodeN) and HAProxy in front of them, all on
# loopback, all kept under CLUSTER (DATA/cluster): postgres/ and redis/ hold the engines, nodeI/ each node's data
# folder and log, shared/ what every node must have the same of (the operator token, the credential key) and
# HAProxy's configuration. The clients and the operator see HAProxy's three addresses only.
#
# cluster_start N CLUSTER [server options...] sets realtime, pictures, admin, token_file, cert_file and the
# *_log names, and cluster_stop ends everything cluster_start started, by process id.

cluster_pids=()
postgres_pid=""

# Where each listens; the nodes take consecutive ports above their bases.
cluster_realtime=https://127.0.0.1:3000 cluster_pictures=127.0.0.1:2022 cluster_admin=127.0.0.1:3001
postgres_port=25432 redis_port=26379
node_realtime_base=3100 node_pictures_base=2100 node_admin_base=3200

cluster_fail() {
  echo "$1" >&2
  [ -n "${2:-}" ] && [ -e "$2" ] && tail -20 "$2" >&2
  exit 1
}

# Runs a command as the postgres system user when we are root (PostgreSQL refuses to run as root).
as_postgres() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

cluster_postgres() {
  local folder="$1/postgres" bin
  bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)"
  mkdir -p "$folder"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$folder"
  if [ ! -e "$folder/data/PG_VERSION" ]; then
    as_postgres "$bin/initdb" -D "$folder/data" -U postgres -A trust -E UTF8 --locale=C --no-instructions >"$folder/initdb.log" 2>&1 ||
      cluster_fail "PostgreSQL: initdb failed (in $folder/initdb.log)" "$folder/initdb.log"
  fi
  as_postgres "$bin/pg_ctl" start -w -t 60 -D "$folder/data" -l "$folder/log" \
    -o "-p $postgres_port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$folder" >/dev/null 2>&1 ||
    cluster_fail "PostgreSQL did not start on 127.0.0.1:$postgres_port (its log: $folder/log)" "$folder/log"
  postgres_pid="$(head -1 "$folder/data/postmaster.pid")"
  if [ -z "$(as_postgres "$bin/psql" -h 127.0.0.1 -p "$postgres_port" -U postgres -Atc "SELECT 1 FROM pg_database WHERE datname = 'quiz'")" ]; then
    as_postgres "$bin/createdb" -h 127.0.0.1 -p "$postgres_port" -U postgres quiz
  fi
}

cluster_redis() {
  local folder="$1/redis"
  mkdir -p "$folder"
  # The derived indexes and the bus only: Redis keeps nothing on disk, the nodes rebuild what it loses.
  redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --dir "$folder" --daemonize no >"$folder/log" 2>&1 &
  cluster_pids+=($!)
  for _ in $(seq 100); do
    redis-cli -p "$redis_port" ping >/dev/null 2>&1 && return 0
    sleep 0.05
  done
  cluster_fail "Redis did not start on 127.0.0.1:$redis_port (its log: $folder/log)" "$folder/log"
}

# Made once, readable by this user alone: every node logs in and takes the operator with the same secrets.
cluster_secrets() {
  local shared="$1/shared"
  mkdir -p "$shared"
  (
    umask 077
    [ -s "$shared/operator-token" ] || head -c 32 /dev/urandom | base64 | tr '+/' '-_' | tr -d '=\n' >"$shared/operator-token"
    [ -s "$shared/credential-key" ] || head -c 32 /dev/urandom | base64 >"$shared/credential-key"
  )
}

# Starts node I; waits for its ready lines.
cluster_node() {
  local cluster="$1" i="$2"
  shift 2
  local folder="$cluster/node$i"
  mkdir -p "$folder"
  install -m 600 "$cluster/shared/credential-key" "$folder/credential-key"
  local log="$folder/server.log"
  [ -e "$log" ] && mv -f "$log" "$log.1"
  dotnet src/Server/bin/Release/net10.0/QuizServer.dll --data "$folder" --node-id "node$i" \
    --postgres "Host=127.0.0.1;Port=$postgres_port;Username=postgres;Database=quiz" --redis "127.0.0.1:$redis_port" \
    --operator-token-file "$cluster/shared/operator-token" \
    --listen "http://127.0.0.1:$((node_realtime_base + i))" --pictures-listen "https://127.0.0.1:$((node_pictures_base + i))" \
    --admin-listen "http://127.0.0.1:$((node_admin_base + i))" --pictures-public-url "https://$cluster_pictures/" \
    "$@" >"$log" 2>&1 &
  local pid=$!
  cluster_pids+=("$pid")
  for _ in $(seq 300); do
    grep -q '^pictures ' "$log" 2>/dev/null && return 0
    kill -0 "$pid" 2>/dev/null || cluster_fail "node$i did not start (its log: $log)" "$log"
    sleep 0.1
  done
  cluster_fail "node$i did not start within 30 s (its log: $log)" "$log"
}

cluster_start() {
  local count="$1" cluster="$2"
  shift 2
  local node_args=("$@")
  mkdir -p "$cluster"
  cluster_postgres "$cluster"
  cluster_redis "$cluster"
  cluster_secrets "$cluster"

  # The first node alone: it makes the tables, seeds the demo into PostgreSQL the first time, and makes the picture
  # certificate that every node serves and HAProxy ends the clients' TLS with. Every node runs the demo programme:
  # whichever directs schedules the next one, so the demo goes on when the first node is gone.
  local first=()
  [ -e "$cluster/node1/seeded" ] || first+=(--seed)
  node1_log="$cluster/node1/server.log"
  cluster_node "$cluster" 1 --demo-programme "${first[@]}" "${node_args[@]}"
  touch "$cluster/node1/seeded"
  cert_file="$cluster/node1/pictures-cert.pem"
  local key_file="$cluster/node1/pictures-key.pem"
  (umask 077 && { cat "$cert_file"; echo; cat "$key_file"; } >"$cluster/shared/haproxy.pem")

  # Sponsor media and pictures live in a node's data folder: the others serve the first one's.
  local i name nodes=("node1=http://127.0.0.1:$((node_realtime_base + 1)),127.0.0.1:$((node_pictures_base + 1)),127.0.0.1:$((node_admin_base + 1))")
  for name in sponsors PROFILE PROFILEUSERS; do mkdir -p "$cluster/node1/$name"; done
  for ((i = 2; i <= count; i++)); do
    mkdir -p "$cluster/node$i"
    for name in sponsors PROFILE PROFILEUSERS; do
      [ -L "$cluster/node$i/$name" ] || { rm -rf "${cluster:?}/node$i/$name"; ln -s "../node1/$name" "$cluster/node$i/$name"; }
    done
    cluster_node "$cluster" "$i" --demo-programme --pictures-cert "$cert_file" --pictures-key "$key_file" "${node_args[@]}"
    nodes+=("node$i=http://127.0.0.1:$((node_realtime_base + i)),127.0.0.1:$((node_pictures_base + i)),127.0.0.1:$((node_admin_base + i))")
  done

  tools/haproxy-config.sh --realtime "${cluster_realtime#https://}" --pictures "$cluster_pictures" --admin "$cluster_admin" \
    --cert "$cluster/shared/haproxy.pem" "${nodes[@]}" >"$cluster/shared/haproxy.cfg"
  haproxy -db -f "$cluster/shared/haproxy.cfg" >"$cluster/haproxy.log" 2>&1 &
  local proxy=$!
  cluster_pids+=("$proxy")
  for _ in $(seq 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/${cluster_realtime##*:}") 2>/dev/null && break
    kill -0 "$proxy" 2>/dev/null || cluster_fail "HAProxy did not start (its log: $cluster/haproxy.log)" "$cluster/haproxy.log"
    sleep 0.05
  done

  realtime="$cluster_realtime" pictures="https://$cluster_pictures" admin="http://$cluster_admin"
  token_file="$cluster/shared/operator-token"
}

cluster_stop() {
  local pid
  # HAProxy and the nodes first, Redis last of these; then PostgreSQL, which pg_ctl started on its own.
  for ((i = ${#cluster_pids[@]} - 1; i >= 0; i--)); do
    pid="${cluster_pids[i]}"
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  done
  cluster_pids=()
  if [ -n "$postgres_pid" ]; then
    kill -INT "$postgres_pid" 2>/dev/null || true
    for _ in $(seq 100); do kill -0 "$postgres_pid" 2>/dev/null || break; sleep 0.1; done
    postgres_pid=""
  fi
}
