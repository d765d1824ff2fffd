#!/usr/bin/env bash
# The service behind the shipped nginx example (src/Brimlow.CloudServer/deploy/nginx-brimlow-cloud.conf),
# as an operator would put it in front: an nginx of its own (its own prefix, config and pid file in a
# temporary folder, on ports of its own; the system's nginx is not touched), a certificate made here with
# openssl, the service built by test.sh (Debug). Through nginx: one backup over HTTP/2 and its restore
# over HTTP/1.1, one backup over HTTP/1.1 and its restore over HTTP/2, both byte for byte, and a body of
# 16 MiB + 1 byte answered by the service's own JSON 413.
#
#   bash .ci/nginx.sh            (ports: BRIMLOW_NGINX_PORT, default 5643; BRIMLOW_NGINX_SERVICE_PORT, default 5660;
#                                 or from the first of BRIMLOW_PORTS=LOW-HIGH)
set -uo pipefail
cd "$(dirname "$0")/.."

# BRIMLOW_PORTS=LOW-HIGH (the ports a run may use) moves the defaults to LOW, LOW+1 and LOW+2
port_base="${BRIMLOW_PORTS:+${BRIMLOW_PORTS%%-*}}"
https_port="${BRIMLOW_NGINX_PORT:-${port_base:-5643}}"
http_port="$((https_port + 1))"
service_port="${BRIMLOW_NGINX_SERVICE_PORT:-$([ -n "$port_base" ] && echo $((port_base + 2)) || echo 5660)}"
conf_src="src/Brimlow.CloudServer/deploy/nginx-brimlow-cloud.conf"
dll="src/Brimlow.CloudServer/bin/Debug/net10.0/Brimlow.CloudServer.dll"

step() { printf '  nginx: %s\n' "$*"; }
fail() { printf '  nginx: FAILED: %s\n' "$*" >&2; exit 1; }

for tool in nginx openssl curl dotnet; do
  command -v "$tool" >/dev/null || [ -x "/usr/sbin/$tool" ] || fail "$tool is not installed"
done
nginx_bin="$(command -v nginx || echo /usr/sbin/nginx)"
[ -f "$dll" ] || fail "$dll is missing: build first (dotnet build Brimlow.sln -c Debug)"
curl -V | grep -q HTTP2 || fail "this curl cannot speak HTTP/2"

work="$(mktemp -d /tmp/brimlow-nginx.XXXXXX)"
nginx_pid=""; service_pid=""
cleanup() {
  [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null
  [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

# ---- a certificate for localhost, made here ----
openssl req -x509 -newkey rsa:2048 -nodes -days 2 -subj "/CN=localhost" \
  -addext "subjectAltName=DNS:localhost,IP:127.0.0.1" \
  -keyout "$work/privkey.pem" -out "$work/fullchain.pem" >"$work/openssl.log" 2>&1 \
  || { cat "$work/openssl.log" >&2; fail "openssl could not make a certificate"; }
step "certificate made with $(openssl version)"

# ---- the shipped example, with only its names, paths and ports moved ----
sed -e "s|cloud.example.org|localhost|g" \
    -e "s|/etc/letsencrypt/live/localhost/fullchain.pem|$work/fullchain.pem|" \
    -e "s|/etc/letsencrypt/live/localhost/privkey.pem|$work/privkey.pem|" \
    -e "s|listen 443 |listen 127.0.0.1:$https_port |" -e "s|listen 80;|listen 127.0.0.1:$http_port;|" \
    -e "/listen \[::\]/d" \
    -e "s|127.0.0.1:5080|127.0.0.1:$service_port|g" \
    "$conf_src" >"$work/site.conf"
grep -q "listen 127.0.0.1:$https_port ssl" "$work/site.conf" && grep -q "fullchain.pem" "$work/site.conf" \
  || fail "the example no longer has the lines this test moves (listen 443 ..., the certificate paths)"
user_line=""; [ "$(id -u)" = 0 ] && user_line="user root;"
mkdir -p "$work/logs" "$work/temp"
cat >"$work/nginx.conf" <<EOF
$user_line
worker_processes 1;
pid $work/nginx.pid;
error_log $work/logs/error.log warn;
events { worker_connections 256; }
http {
    access_log $work/logs/access.log;
    client_body_temp_path $work/temp/body;
    proxy_temp_path $work/temp/proxy;
    fastcgi_temp_path $work/temp/fastcgi;
    uwsgi_temp_path $work/temp/uwsgi;
    scgi_temp_path $work/temp/scgi;
    include $work/site.conf;
}
EOF
"$nginx_bin" -t -e "$work/logs/error.log" -p "$work" -c "$work/nginx.conf" >"$work/nginx-t.log" 2>&1 \
  || { cat "$work/nginx-t.log" >&2; fail "nginx -t refused the example"; }
step "$("$nginx_bin" -v 2>&1) takes the example: $(grep -c . "$work/site.conf") lines"

# ---- the service, then nginx in front of it ----
dotnet "$dll" --urls="http://127.0.0.1:$service_port" --Cloud:DataDir="$work/data" --Cloud:ClientIds:0=ci \
  --Cloud:Pbkdf2Iterations=1000 --Cloud:TrustedProxies:0=127.0.0.1 >"$work/service.log" 2>&1 &
service_pid=$!
"$nginx_bin" -e "$work/logs/error.log" -p "$work" -c "$work/nginx.conf" -g "daemon off;" >"$work/nginx.log" 2>&1 &
nginx_pid=$!
base="https://localhost:$https_port"
tls=(--cacert "$work/fullchain.pem" --resolve "localhost:$https_port:127.0.0.1" -sS --max-time 60)
for _ in $(seq 150); do
  code="$(curl "${tls[@]}" -o /dev/null -w '%{http_code}' "$base/healthz" 2>/dev/null)"
  [ "$code" = 200 ] && break
  kill -0 "$service_pid" 2>/dev/null || { cat "$work/service.log" >&2; fail "the service ended at start"; }
  kill -0 "$nginx_pid" 2>/dev/null || { cat "$work/nginx.log" "$work/logs/error.log" >&2; fail "nginx ended at start"; }
  sleep 0.2
done
[ "$code" = 200 ] || { cat "$work/service.log" "$work/logs/error.log" >&2; fail "/healthz through nginx answered $code"; }
step "/healthz through nginx answers 200"

json() { sed -n "s/.*\"$1\":\"\\([^\"]*\\)\".*/\\1/p"; }
post() { curl "${tls[@]}" --http2 -H 'Content-Type: application/json' -d "$2" "$base/$1"; }
login="ci$(date +%s%N | tail -c 9)"
post v1/accounts "{\"login\":\"$login\",\"displayName\":\"CI\",\"password\":\"password-123\"}" >/dev/null || fail "account"
code="$(post v1/accounts/sign-in "{\"login\":\"$login\",\"password\":\"password-123\",\"clientId\":\"ci\"}" | json serverAuthCode)"
tokens="$(post v1/auth/credential "{\"serverAuthCode\":\"$code\",\"clientId\":\"ci\"}")"
user="$(json userId <<<"$tokens")"; token="$(json accessToken <<<"$tokens")"
[ -n "$user" ] && [ -n "$token" ] || fail "no tokens through nginx: $tokens"
step "account made and signed in over HTTP/2"

# A zip archive of one stored entry, PAYLOAD bytes of random data (the CRC from gzip's trailer).
le() { local v=$1 n=$2 i; for ((i = 0; i < n; i++)); do printf "\\x$(printf %02x $(((v >> (8 * i)) & 255)))"; done; }
make_zip() {
  local out=$1 size=$2 data="$work/payload" crc
  head -c "$size" /dev/urandom >"$data"
  crc=$(gzip -c "$data" | tail -c 8 | head -c 4 | od -An -tu4 | tr -d ' ')
  {
    printf 'PK\003\004'; le 20 2; le 0 2; le 0 2; le 0 4; le "$crc" 4; le "$size" 4; le "$size" 4; le 8 2; le 0 2
    printf 'save.dat'; cat "$data"
    printf 'PK\001\002'; le 20 2; le 20 2; le 0 2; le 0 2; le 0 4; le "$crc" 4; le "$size" 4; le "$size" 4; le 8 2
    le 0 2; le 0 2; le 0 2; le 0 2; le 0 4; le 0 4; printf 'save.dat'
    printf 'PK\005\006'; le 0 2; le 0 2; le 1 2; le 1 2; le 54 4; le $((30 + 8 + size)) 4; le 0 2
  } >"$out"
}

round_trip() { # round_trip UP DOWN SIZE: a backup sent over HTTP/UP, restored over HTTP/DOWN
  local up=$1 down=$2 archive="$work/backup-$1.zip" got="$work/restored-$1.zip" answer version
  make_zip "$archive" "$3"
  answer="$(curl "${tls[@]}" "--http$up" -X PUT -H "Authorization: Bearer $token" -H 'Content-Type: application/zip' \
    --data-binary @"$archive" -w '\n%{http_code} %{http_version}' "$base/v1/files/saves/$user/backup.zip")"
  [ "$(tail -1 <<<"$answer")" = "200 $( [ "$up" = 2 ] && echo 2 || echo 1.1)" ] || fail "backup over HTTP/$up: $answer"
  [ "$(head -1 <<<"$answer" | json md5)" = "$(md5sum "$archive" | cut -d' ' -f1)" ] || fail "backup over HTTP/$up stored another MD5: $answer"
  version="$(curl "${tls[@]}" "--http$down" -H "Authorization: Bearer $token" -o "$got" -w '%{http_code} %{http_version}' \
    "$base/v1/files/saves/$user/backup.zip")"
  [ "$version" = "200 $( [ "$down" = 2 ] && echo 2 || echo 1.1)" ] || fail "restore over HTTP/$down answered $version"
  cmp -s "$archive" "$got" || fail "the restore over HTTP/$down differs from the backup sent over HTTP/$up"
  step "backup of $(stat -c %s "$archive") bytes over HTTP/$up, restored byte for byte over HTTP/$down"
}
round_trip 2 1.1 1048576
round_trip 1.1 2 65536

# One byte over the service's 16 MiB: the service's own JSON 413, through nginx.
head -c $((16 * 1024 * 1024 + 1)) /dev/zero >"$work/too-large.zip"
for v in 2 1.1; do
  answer="$(curl "${tls[@]}" "--http$v" -X PUT -H "Authorization: Bearer $token" -H 'Content-Type: application/zip' \
    --data-binary @"$work/too-large.zip" -w '\n%{http_code}' "$base/v1/files/saves/$user/backup.zip")"
  [ "$(tail -1 <<<"$answer")" = 413 ] || fail "16 MiB + 1 over HTTP/$v answered $(tail -1 <<<"$answer"): $(head -c 300 <<<"$answer")"
  grep -q '"code":"too_large"' <<<"$answer" || fail "16 MiB + 1 over HTTP/$v got nginx's 413, not the service's: $(head -c 300 <<<"$answer")"
  step "16 MiB + 1 byte over HTTP/$v: the service's 413 too_large"
done
step "passed"
