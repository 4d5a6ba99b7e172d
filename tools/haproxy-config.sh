#!/usr/bin/env bash
# Prints HAProxy's configuration for the nodes of a cluster: ./run --cluster and the tests both use it.
#
#   tools/haproxy-config.sh --realtime HOST:PORT --pictures HOST:PORT --admin HOST:PORT --cert PEM [--stats SOCKET] \
#     ID=REALTIME_URL,PICTURES_HOST:PORT,ADMIN_HOST:PORT ...
#
# --realtime: where clients reach the realtime channel; HAProxy ends TLS there with PEM (the picture certificate and
#   its key in one file, the certificate the clients pin) and speaks HTTP to the nodes, so that it can send every
#   long-polling request to the node that holds its session: a node names its sessions "ID~...".
# --pictures: the picture server, passed through as TCP to any node: TLS ends on the node, with the same certificate
#   on every node, so the one address the sponsor manifest names serves from all of them.
# --admin: the operator API, in front of every node's operator listener; on loopback only, as the nodes' own are.
# Each node is checked once a second on its realtime listener's /healthz and taken out after two failed checks;
# the picture and operator backends follow the same check.
set -euo pipefail

realtime="" pictures="" admin="" cert="" stats=""
nodes=()
while [ $# -gt 0 ]; do
  case "$1" in
    --realtime) realtime="$2"; shift 2 ;;
    --pictures) pictures="$2"; shift 2 ;;
    --admin) admin="$2"; shift 2 ;;
    --cert) cert="$2"; shift 2 ;;
    --stats) stats="$2"; shift 2 ;;
    *=*) nodes+=("$1"); shift ;;
    *) echo "haproxy-config: unknown argument \"$1\"" >&2; exit 2 ;;
  esac
done
if [ -z "$realtime" ] || [ -z "$pictures" ] || [ -z "$admin" ] || [ -z "$cert" ] || [ ${#nodes[@]} -eq 0 ]; then
  echo "haproxy-config: give --realtime, --pictures, --admin, --cert and at least one node ID=REALTIME_URL,PICTURES,ADMIN" >&2
  exit 2
fi
case "$admin" in
  127.*|localhost:*|\[::1\]:*) ;;
  *) echo "haproxy-config: --admin $admin: the operator API is served on a loopback address only" >&2; exit 2 ;;
esac

cat <<EOF
global
  # Nothing logged: the nodes log what happens to their clients.
EOF
[ -n "$stats" ] && echo "  stats socket $stats mode 600 level admin"
cat <<EOF

defaults
  timeout connect 5s
  # Long enough for a long-polling request, which a node holds until it has something to send or pings.
  timeout client 60s
  timeout server 60s
  # A WebSocket, once upgraded.
  timeout tunnel 1h
  timeout client-fin 5s
  # A request that cannot reach its node goes to another, which answers a session it does not hold with the
  # error that makes the client start a new one.
  option redispatch
  retries 2
  default-server inter 1s fall 2 rise 2

frontend realtime
  mode http
  bind $realtime ssl crt $cert
  default_backend realtime

backend realtime
  mode http
  balance leastconn
  # An upgrade is recognised on the first request of a node's connection, so no connection carries two clients.
  http-reuse never
  option httpchk GET /healthz
  http-check expect status 200
EOF
for node in "${nodes[@]}"; do
  id="${node%%=*}"
  echo "  use-server $id if { urlp(sid) -m beg $id~ }"
done
for node in "${nodes[@]}"; do
  id="${node%%=*}"
  IFS=, read -r url _ _ <<<"${node#*=}"
  hostport="${url#*://}"
  hostport="${hostport%/}"
  tls=""
  [ "${url%%://*}" = https ] && tls=" ssl verify required ca-file $cert"
  echo "  server $id $hostport check$tls"
done

cat <<EOF

frontend pictures
  mode tcp
  bind $pictures
  default_backend pictures

backend pictures
  mode tcp
  balance leastconn
  option httpchk GET /healthz
  http-check expect status 200
EOF
for node in "${nodes[@]}"; do
  id="${node%%=*}"
  IFS=, read -r url picture _ <<<"${node#*=}"
  hostport="${url#*://}"
  hostport="${hostport%/}"
  check=""
  [ "${url%%://*}" = https ] && check=" check-ssl verify required ca-file $cert"
  echo "  server $id $picture check port ${hostport##*:}$check"
done

cat <<EOF

frontend admin
  mode http
  bind $admin
  default_backend admin

backend admin
  mode http
  # The first node that serves takes every operator request, so the operator's view stays on one node while it lives.
  balance first
  # A fresh connection for each request: one kept open to a node that has just died would fail the request, where a
  # refused connection is tried again on the next node. A read whose node died before answering is asked again of
  # the next; a command is not, since the node may have carried it out: the operator reads the status and decides.
  http-reuse never
  retry-on conn-failure empty-response
  http-request disable-l7-retry unless METH_GET
  option httpchk GET /healthz
  http-check expect status 200
EOF
for node in "${nodes[@]}"; do
  id="${node%%=*}"
  IFS=, read -r url _ operator <<<"${node#*=}"
  hostport="${url#*://}"
  hostport="${hostport%/}"
  check=""
  [ "${url%%://*}" = https ] && check=" check-ssl verify required ca-file $cert"
  echo "  server $id $operator check port ${hostport##*:}$check"
done
