#!/usr/bin/env bash
# Durable likes on the SQLite ranking at three table sizes, with redis-benchmark's INCR (appendfsync always)
# before and after them in the same run. Loopback only; redis-server on a free port with a folder of its own.
# Usage: bench/durable-likes.sh [seconds per measure, default 8]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-8}"
dotnet build -c Release bench/Versefold.LoadTool >/dev/null
tool=bench/Versefold.LoadTool/bin/Release/net10.0/Versefold.LoadTool.dll

redis_dir="$(mktemp -d)"
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
redis-server --bind 127.0.0.1 --port "$port" --dir "$redis_dir" --appendonly yes --appendfsync always --save '' \
    --daemonize no >"$redis_dir/log" 2>&1 &
redis_pid=$!
trap 'kill "$redis_pid" 2>/dev/null || true; wait "$redis_pid" 2>/dev/null || true; rm -rf "$redis_dir"' EXIT
for _ in $(seq 50); do redis-cli -p "$port" ping >/dev/null 2>&1 && break; sleep 0.1; done

redis_incr() {
    echo "== redis-benchmark INCR, 32 clients, appendfsync always (load average $(cut -d' ' -f1-3 /proc/loadavg))"
    redis-benchmark -h 127.0.0.1 -p "$port" -t incr -c 32 -n $((seconds * 20000)) 2>/dev/null \
        | grep -E "requests per second|avg +min|^ +[0-9]" | tail -3
}

redis_incr
for records in 10000 100000 1000000; do
    echo "== SQLite likes at $records records (load average $(cut -d' ' -f1-3 /proc/loadavg))"
    dotnet "$tool" --records "$records" --seconds "$seconds" --warmup 2 --rounds 1 --targets like,store-like \
        | grep -E "^\| (like|store-like) " | sort -u
done
redis_incr
