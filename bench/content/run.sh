#!/usr/bin/env bash
# Throughput of the content server against nginx on one 512 MiB file, both fetched with curl over loopback
# in the same run. Usage: bench/content/run.sh [ROUNDS]   (SIZE_MIB=512 and PARALLEL=4 may be set)
set -euo pipefail

ROUNDS=${1:-5}
SIZE_MIB=${SIZE_MIB:-512}
PARALLEL=${PARALLEL:-4}
REPO=$(cd "$(dirname "$0")/../.." && pwd)

if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
  echo "installing nginx from Debian's packages"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq nginx >/dev/null
fi
NGINX=$(command -v nginx || echo /usr/sbin/nginx)

WORK=$(mktemp -d /tmp/korvil-content-bench.XXXXXX)
CS_PID=""
NG_PID=""
cleanup() {
  [ -n "$CS_PID" ] && kill "$CS_PID" 2>/dev/null || true
  [ -n "$NG_PID" ] && kill "$NG_PID" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

# A port in the ephemeral range that nothing on loopback answers on.
free_port() {
  local port
  while :; do
    port=$((49152 + RANDOM % 16000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return; }
  done
}

mkdir -p "$WORK/root/1.0.0/Android" "$WORK/nginx"
FILE=1.0.0/Android/big.bundle
head -c $((SIZE_MIB * 1024 * 1024)) /dev/urandom > "$WORK/root/$FILE"
BYTES=$(stat -c %s "$WORK/root/$FILE")
chmod -R a+rX "$WORK" # nginx workers run as an unprivileged user

echo "building the content server (Release)"
dotnet build -c Release -v q -nologo "$REPO/tools/ContentServer" -o "$WORK/cs" >/dev/null

CS_PORT=$(free_port)
dotnet "$WORK/cs/ContentServer.dll" --root "$WORK/root" --port "$CS_PORT" --quiet >"$WORK/cs.log" 2>&1 &
CS_PID=$!

NG_PORT=$(free_port)
cat > "$WORK/nginx/nginx.conf" <<CONF
daemon off;
worker_processes 1;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 256; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  client_body_temp_path $WORK/nginx/body;
  proxy_temp_path $WORK/nginx/proxy;
  fastcgi_temp_path $WORK/nginx/fastcgi;
  uwsgi_temp_path $WORK/nginx/uwsgi;
  scgi_temp_path $WORK/nginx/scgi;
  default_type application/octet-stream;
  server { listen 127.0.0.1:$NG_PORT; root $WORK/root; }
}
CONF
"$NGINX" -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" &
NG_PID=$!

wait_up() {
  local url=$1 deadline=$((SECONDS + 30))
  until curl -sf -o /dev/null -r 0-0 "$url"; do
    [ $SECONDS -lt $deadline ] || { echo "no answer from $url"; cat "$WORK"/cs.log "$WORK"/nginx/error.log 2>/dev/null; exit 1; }
    sleep 0.1
  done
}
CS_URL="http://127.0.0.1:$CS_PORT/$FILE"
NG_URL="http://127.0.0.1:$NG_PORT/$FILE"
wait_up "$CS_URL"
wait_up "$NG_URL"

# One fetch: prints MiB/s, failing when the size is wrong.
fetch() {
  local url=$1 range=${2:-} expect=$3 out
  out=$(curl -s -o /dev/null ${range:+-r "$range"} -w '%{size_download} %{speed_download}' "$url")
  set -- $out
  [ "$1" = "$expect" ] || { echo "short body from $url: $1 of $expect" >&2; exit 1; }
  awk -v s="$2" 'BEGIN { printf "%.0f", s / 1048576 }'
}
# PARALLEL fetches at once: prints the total MiB/s.
fetch_parallel() {
  local url=$1 start end pids=()
  start=$(date +%s.%N)
  for _ in $(seq "$PARALLEL"); do curl -s -o /dev/null "$url" & pids+=($!); done
  wait "${pids[@]}"
  end=$(date +%s.%N)
  awk -v b="$BYTES" -v n="$PARALLEL" -v t0="$start" -v t1="$end" 'BEGIN { printf "%.0f", b * n / (t1 - t0) / 1048576 }'
}
median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }

fetch "$CS_URL" "" "$BYTES" >/dev/null # warm-up: JIT and page cache
fetch "$NG_URL" "" "$BYTES" >/dev/null
HALF=$((BYTES / 2))
cs_whole="" ng_whole="" cs_range="" ng_range="" cs_par="" ng_par=""
for r in $(seq "$ROUNDS"); do
  cs_whole+=" $(fetch "$CS_URL" "" "$BYTES")"
  ng_whole+=" $(fetch "$NG_URL" "" "$BYTES")"
  cs_range+=" $(fetch "$CS_URL" "$HALF-" $((BYTES - HALF)))"
  ng_range+=" $(fetch "$NG_URL" "$HALF-" $((BYTES - HALF)))"
  cs_par+=" $(fetch_parallel "$CS_URL")"
  ng_par+=" $(fetch_parallel "$NG_URL")"
done

echo
echo "$SIZE_MIB MiB file over loopback, curl, $ROUNDS rounds, median MiB/s (all rounds)"
printf '%-34s %10s %10s\n' "" "content" "nginx"
printf '%-34s %10s %10s   (%s | %s)\n' "whole file" "$(echo $cs_whole | median)" "$(echo $ng_whole | median)" "${cs_whole# }" "${ng_whole# }"
printf '%-34s %10s %10s   (%s | %s)\n' "range from the middle (206)" "$(echo $cs_range | median)" "$(echo $ng_range | median)" "${cs_range# }" "${ng_range# }"
printf '%-34s %10s %10s   (%s | %s)\n' "$PARALLEL transfers at once, in total" "$(echo $cs_par | median)" "$(echo $ng_par | median)" "${cs_par# }" "${ng_par# }"
