#!/usr/bin/env bash
# One server process against three on one shared store, each on a CPU set of its own, as if each
# ran on a machine of its own: the store in its own process on its own cores, each serving process
# on a set of the same size, the load clients on the cores left. Every case starts a fresh store
# and fresh servers, runs the load tool against them and stops them again; each case holds
# /tmp/sv-bench.lock while it runs, so two benchmarks never share the machine.
#
#   bench/multi-process.sh [--cases "one three"] [--clients "2000 4000"] [--rate 5] [--seconds 15]
#                          [--warmup 5] [--procs 6] [--no-build]
#
# --clients takes several counts: each case is run at each, so the table shows where each layout
# stops keeping up. Core sets (the defaults suit a machine of 15 cores or more) come from the
# environment: STORE_CPUS (0-2), SERVER_CPUS (three sets separated by spaces: "3-4 5-6 7-8"; the
# one-process case takes the first), CLIENT_CPUS (9-14). Ports: the servers 3441-3443, the store
# process 3440 with its store on 3480. Output: each run's report under $OUT (default
# /tmp/sv-multi-bench) and one line per run at the end: case, clients, connections held,
# messages per second, received share, p50, p99, cores of the serving processes, of the store and
# of the load clients.
# SERVER_BIN runs another build of the server program (another checkout's, to compare);
# SERVER_ARGS adds options to each serving process (e.g. "--store-writers 4").
set -euo pipefail
cd "$(dirname "$0")/.."

cases="one three"
clients_list="2000 4000"
rate=5
seconds=15
warmup=5
procs=6
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --cases) cases="$2"; shift 2 ;;
    --clients) clients_list="$2"; shift 2 ;;
    --rate) rate="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --warmup) warmup="$2"; shift 2 ;;
    --procs) procs="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    -h|--help) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "multi-process.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done

STORE_CPUS="${STORE_CPUS:-0-2}"
read -r -a SERVER_SETS <<< "${SERVER_CPUS:-3-4 5-6 7-8}"
CLIENT_CPUS="${CLIENT_CPUS:-9-14}"
OUT="${OUT:-/tmp/sv-multi-bench}"
STORE_HTTP=3440
STORE_PORT=3480
FIRST_PORT=3441

if [ "${#SERVER_SETS[@]}" -lt 3 ]; then echo "multi-process.sh: SERVER_CPUS needs three core sets" >&2; exit 2; fi
for tool in taskset flock curl; do
  command -v "$tool" > /dev/null || { echo "multi-process.sh: $tool is needed" >&2; exit 2; }
done

if [ "$build" = 1 ]; then
  dotnet build src/Sulvaret.Server -c Release -v q -nologo > /dev/null
  dotnet build bench/Sulvaret.Bench -c Release -v q -nologo > /dev/null
fi
SERVER="${SERVER_BIN:-src/Sulvaret.Server/bin/Release/net10.0/Sulvaret.Server}"
SERVER_ARGS="${SERVER_ARGS:-}"
BENCH=bench/Sulvaret.Bench/bin/Release/net10.0/Sulvaret.Bench
mkdir -p "$OUT"
pids=()

stop_all() {
  for p in "${pids[@]}"; do kill "$p" 2> /dev/null || true; done
  for p in "${pids[@]}"; do
    for _ in $(seq 1 100); do kill -0 "$p" 2> /dev/null || break; sleep 0.1; done
    kill -9 "$p" 2> /dev/null || true
  done
  pids=()
}
trap stop_all EXIT

wait_health() {
  for _ in $(seq 1 300); do
    if curl -fs "http://127.0.0.1:$1/health" > /dev/null 2>&1; then return 0; fi
    sleep 0.1
  done
  echo "multi-process.sh: nothing answers on port $1 (see $OUT)" >&2
  return 1
}

# One case at one client count, under the benchmark lock.
run_case() {
  local name=$1 count=$2 n dir log
  case "$name" in one) n=1 ;; three) n=3 ;; *) echo "multi-process.sh: unknown case $name (one, three)" >&2; exit 2 ;; esac
  dir=$(mktemp -d "$OUT/$name-$count.XXXX")
  log="$OUT/$name-$count.txt"
  exec 9> /tmp/sv-bench.lock
  flock 9
  # The store's own process: it takes no clients.
  taskset -c "$STORE_CPUS" "$SERVER" --port "$STORE_HTTP" --data "$dir/store" --shared --store-port "$STORE_PORT" > "$dir/store.log" 2>&1 &
  local store_pid=$!
  pids+=("$store_pid")
  wait_health "$STORE_HTTP"
  local urls=() watch=()
  for i in $(seq 0 $((n - 1))); do
    local port=$((FIRST_PORT + i))
    taskset -c "${SERVER_SETS[$i]}" "$SERVER" --port "$port" --data "$dir/server$i" \
      --redis "127.0.0.1:$STORE_PORT" --redis-password-file "$dir/store/store/password" $SERVER_ARGS > "$dir/server$i.log" 2>&1 &
    pids+=("$!")
    watch+=(--server-pid "$!")
    urls+=(--url "http://127.0.0.1:$port")
  done
  for i in $(seq 0 $((n - 1))); do wait_health $((FIRST_PORT + i)); done
  taskset -c "$CLIENT_CPUS" "$BENCH" load "${urls[@]}" "${watch[@]}" --store-pid "$store_pid" \
    --clients "$count" --rate "$rate" --seconds "$seconds" --warmup "$warmup" --procs "$procs" > "$log" 2>&1 || true
  stop_all
  flock -u 9
  exec 9>&-
  rm -rf "$dir"
  summarise "$name" "$count" "$log"
}

summarise() {
  local log=$3
  local held msgs share lat cores store tool
  held=$(sed -n 's/^connections held: \([0-9]*\) of.*/\1/p' "$log")
  msgs=$(sed -n 's/^relayed messages per second: \([0-9]*\).*/\1/p' "$log")
  share=$(sed -n 's/.*relayed and received: [0-9]* (\([0-9.]*\) %).*/\1/p' "$log")
  lat=$(sed -n 's/^relay latency ms: p50 \([0-9.]*\), p90 [0-9.]*, p99 \([0-9.]*\),.*/\1 \2/p' "$log")
  cores=$(sed -n 's/^server[^:]*: \([0-9.]*\) cores over.*/\1/p' "$log")
  store=$(sed -n 's/^store process: \([0-9.]*\) cores.*/\1/p' "$log")
  tool=$(sed -n 's/^client processes: \([0-9.]*\) cores.*/\1/p' "$log")
  printf '%-6s %7s %7s %8s %7s %7s %7s %6s %6s %6s\n' "$1" "$2" "${held:-?}" "${msgs:-?}" "${share:-?}" \
    "$(echo "$lat" | cut -d' ' -f1)" "$(echo "$lat" | cut -d' ' -f2)" "${cores:-?}" "${store:-?}" "${tool:-?}" | tee -a "$OUT/summary.txt"
}

echo "store on cores $STORE_CPUS, servers on ${SERVER_SETS[*]}, clients on $CLIENT_CPUS; $rate moves/s per client, $seconds s counted after $warmup s" | tee -a "$OUT/summary.txt"
printf '%-6s %7s %7s %8s %7s %7s %7s %6s %6s %6s\n' case clients held msg/s recv% p50ms p99ms cores store tool | tee -a "$OUT/summary.txt"
for count in $clients_list; do
  for name in $cases; do run_case "$name" "$count"; done
done
