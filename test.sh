#!/usr/bin/env bash
# Sets up what the tests need on this machine, then runs every test: `./test.sh` from anywhere.
#
# It installs, with apt-get (through sudo when not root), only what is missing:
#   xvfb, xauth, xdotool and Mesa/X11 libraries  — the window tests run the real app under a virtual
#                                                   X screen with software rendering, driven by xdotool;
#   python3                                      — the close-request window test sends the window
#                                                   manager's close message through libX11 with it;
#   redis-server                                 — the cluster tests run two service nodes on one Redis.
# It starts a Redis on 127.0.0.1:6379 when none answers there (and stops it again when the run ends),
# then runs `dotnet test` at the repository root; extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DEBIAN_FRONTEND=noninteractive

packages=(redis-server xvfb xauth xdotool python3 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
missing=()
for package in "${packages[@]}"; do
    dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
if [ "${#missing[@]}" -gt 0 ]; then
    if ! command -v apt-get >/dev/null 2>&1; then
        echo "test.sh: these Debian packages are needed and apt-get is not here: ${missing[*]}" >&2
        exit 1
    fi
    sudo_cmd=()
    if [ "$(id -u)" -ne 0 ]; then
        if ! command -v sudo >/dev/null 2>&1; then
            echo "test.sh: run as root, or install sudo, to install: ${missing[*]}" >&2
            exit 1
        fi
        sudo_cmd=(sudo)
    fi
    echo "test.sh: installing ${missing[*]}"
    "${sudo_cmd[@]}" apt-get update -qq
    "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

# Debian's package does not start the server where there is no init system; start one for this run.
export QUORVE_TEST_REDIS="${QUORVE_TEST_REDIS:-127.0.0.1:6379}"
redis_host="${QUORVE_TEST_REDIS%:*}"
redis_port="${QUORVE_TEST_REDIS##*:}"
if ! redis-cli -h "$redis_host" -p "$redis_port" ping >/dev/null 2>&1; then
    redis-server --port "$redis_port" --bind 127.0.0.1 --save '' --appendonly no --daemonize yes >/dev/null
    trap 'redis-cli -h "$redis_host" -p "$redis_port" shutdown nosave >/dev/null 2>&1 || true' EXIT
    for _ in $(seq 50); do
        redis-cli -h "$redis_host" -p "$redis_port" ping >/dev/null 2>&1 && break
        sleep 0.1
    done
fi

dotnet --version
# One test assembly at a time: the online tests (headless phones on real nodes, with game clocks) and the
# window tests (real app copies under a virtual display) each load the machine enough to make the other late.
dotnet test -m:1 "$@"
