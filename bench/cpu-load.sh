#!/usr/bin/env bash
# CPU load for the loop-rate bench: WORKERS busy processes (default: one per core) for SECONDS (default 60),
# ended together on exit or Ctrl-C. Usage: bench/cpu-load.sh [SECONDS] [WORKERS]
set -u
seconds="${1:-60}"
workers="${2:-$(nproc)}"
pids=()
trap 'kill "${pids[@]}" 2>/dev/null' EXIT INT TERM
for ((i = 0; i < workers; i++)); do
    ( while :; do :; done ) &
    pids+=("$!")
done
sleep "$seconds"
