#!/usr/bin/env bash
# A network of its own for the relay and a few players, with a bad link per player.
#
# Hosts are network namespaces: twr-relay (10.77.0.1) and twr-p1..twr-pN (10.77.0.11 on).
# They meet on a bridge inside the namespace twr-hub, which has no link to anything else,
# so the rig's traffic never leaves its own hosts. Each player's link runs
#   player eth0 -> veth -> bridge brI -> tap pIa -> vde_switch (hub) -> wirefilter -> tap pIb -> br0
# and wirefilter delays both directions (delay and jitter: this kernel has no netem);
# loss and partitions are nftables rules in the player's namespace.
#
# Usage (as root):
#   netrig.sh up N                       make the relay host and N players (1..8)
#   netrig.sh shape I RTT_MS JITTER_MS LOSS_PCT
#                                        player I's link: RTT_MS round trip (half each way),
#                                        ±JITTER_MS each way, LOSS_PCT % of packets lost each way
#   netrig.sh cut I | heal I             partition player I (nothing passes) / mend it
#   netrig.sh exec HOST CMD...           run CMD on HOST (relay or pI)
#   netrig.sh rtt I                      the round trip from player I to the relay (5 pings)
#   netrig.sh down                       stop everything the rig started and remove its hosts
#   netrig.sh check                      exit 0 when this machine can run the rig, else say why
set -euo pipefail

STATE=${NETRIG_STATE:-/tmp/thornwake-netrig}
HUB=twr-hub
NET=10.77.0
MAX_PLAYERS=8

die() { echo "netrig: $*" >&2; exit 1; }

check() {
  [ "$(id -u)" -eq 0 ] || { echo "netrig: needs root (network namespaces, taps, nftables)"; return 1; }
  for tool in ip nft vde_switch wirefilter; do
    command -v "$tool" >/dev/null 2>&1 || { echo "netrig: $tool is not installed (packages: iproute2 nftables vde-switch vde-wirefilter)"; return 1; }
  done
  ip netns add twr-probe 2>/dev/null || { echo "netrig: network namespaces are not available here"; return 1; }
  ip netns del twr-probe
  return 0
}

player_ns() { echo "twr-p$1"; }
player_ip() { echo "$NET.$((10 + $1))"; }

valid_player() {
  [[ "$1" =~ ^[1-9]$ ]] && [ "$1" -le "$MAX_PLAYERS" ] || die "no player '$1' (1..$MAX_PLAYERS)"
  [ -e "/run/netns/$(player_ns "$1")" ] || die "player $1 is not up"
}

stop_pidfile() {
  local f=$1
  [ -f "$f" ] || return 0
  local pid
  pid=$(cat "$f")
  # The process (and, for a session leader, its group) the rig started, never anything by name.
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
    kill -- -"$pid" 2>/dev/null || kill "$pid" 2>/dev/null || true
    for _ in 1 2 3 4 5 6 7 8 9 10; do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 -- -"$pid" 2>/dev/null || kill -9 "$pid" 2>/dev/null || true
  fi
  rm -f "$f"
}

start_filter() {
  local i=$1 delay=$2 jitter=$3
  stop_pidfile "$STATE/p$i.filter.pid"
  local delays="$delay"
  [ "$jitter" -gt 0 ] && delays="$delay+$jitter"
  # wirefilter reads its console from stdin: a sleeping pipe keeps it open.
  ip netns exec "$HUB" setsid -f sh -c "echo \$\$ > '$STATE/p$i.filter.pid'; sleep infinity | wirefilter -v '$STATE/p$i.sw:tap://p${i}b' -d '$delays'" \
    </dev/null >"$STATE/p$i.filter.log" 2>&1
  for _ in $(seq 1 50); do [ -s "$STATE/p$i.filter.pid" ] && return 0; sleep 0.1; done
  die "wirefilter of player $i did not start (see $STATE/p$i.filter.log)"
}

loss_rules() {
  local i=$1 loss=$2 cut=$3 ns
  ns=$(player_ns "$i")
  ip netns exec "$ns" nft -f - <<EOF
table inet twr
delete table inet twr
table inet twr {
  chain in { type filter hook input priority 0; policy accept; iifname "lo" accept; }
  chain out { type filter hook output priority 0; policy accept; oifname "lo" accept; }
}
EOF
  if [ "$cut" = 1 ]; then
    ip netns exec "$ns" nft add rule inet twr in drop
    ip netns exec "$ns" nft add rule inet twr out drop
  elif [ "$loss" != 0 ]; then
    # Per mille, so that 3 % and 0.5 % both work.
    local permille
    permille=$(awk -v l="$loss" 'BEGIN { printf "%d", l * 10 }')
    ip netns exec "$ns" nft add rule inet twr in numgen random mod 1000 '<' "$permille" drop
    ip netns exec "$ns" nft add rule inet twr out numgen random mod 1000 '<' "$permille" drop
  fi
  echo "$loss" >"$STATE/p$i.loss"
}

up() {
  local n=$1
  [[ "$n" =~ ^[1-9]$ ]] && [ "$n" -le "$MAX_PLAYERS" ] || die "players: 1..$MAX_PLAYERS"
  check >/dev/null || die "$(check)"
  [ -e "/run/netns/$HUB" ] && die "a rig is up already (netrig.sh down first)"
  mkdir -p "$STATE"
  ip netns add "$HUB"
  ip -n "$HUB" link set lo up
  ip -n "$HUB" link add br0 type bridge
  ip -n "$HUB" link set br0 up

  ip netns add twr-relay
  ip -n "$HUB" link add relay type veth peer name eth0 netns twr-relay
  ip -n "$HUB" link set relay master br0 up
  ip -n twr-relay link set lo up
  ip -n twr-relay addr add "$NET.1/24" dev eth0
  ip -n twr-relay link set eth0 up
  local relay_mac
  relay_mac=$(ip -n twr-relay -o link show eth0 | awk '{ for (i = 1; i <= NF; i++) if ($i == "link/ether") print $(i+1) }')

  local i
  for i in $(seq 1 "$n"); do
    local ns ip mac
    ns=$(player_ns "$i"); ip=$(player_ip "$i")
    ip netns add "$ns"
    ip -n "$HUB" link add "br$i" type bridge
    ip -n "$HUB" link set "br$i" up
    ip -n "$HUB" link add "p$i" type veth peer name eth0 netns "$ns"
    ip -n "$HUB" link set "p$i" master "br$i" up
    ip -n "$HUB" tuntap add "p${i}a" mode tap
    ip -n "$HUB" link set "p${i}a" master "br$i" up
    ip -n "$HUB" tuntap add "p${i}b" mode tap
    ip -n "$HUB" link set "p${i}b" master br0 up
    ip -n "$ns" link set lo up
    ip -n "$ns" addr add "$ip/24" dev eth0
    ip -n "$ns" link set eth0 up
    mac=$(ip -n "$ns" -o link show eth0 | awk '{ for (i = 1; i <= NF; i++) if ($i == "link/ether") print $(i+1) }')
    # Static neighbours: no ARP over a link that may drop or delay it.
    ip -n "$ns" neigh replace "$NET.1" lladdr "$relay_mac" dev eth0 nud permanent
    ip -n twr-relay neigh replace "$ip" lladdr "$mac" dev eth0 nud permanent
    ip netns exec "$HUB" vde_switch --daemon --hub --tap "p${i}a" --sock "$STATE/p$i.sw" --pidfile "$STATE/p$i.switch.pid" \
      </dev/null >"$STATE/p$i.switch.log" 2>&1
    for _ in $(seq 1 50); do [ -s "$STATE/p$i.switch.pid" ] && break; sleep 0.1; done
    [ -s "$STATE/p$i.switch.pid" ] || die "vde_switch of player $i did not start"
    start_filter "$i" 0 0
    loss_rules "$i" 0 0
  done
  echo "$n" >"$STATE/players"
  echo "netrig: relay $NET.1, players $(for i in $(seq 1 "$n"); do printf '%s ' "$(player_ip "$i")"; done)"
}

shape() {
  local i=$1 rtt=$2 jitter=$3 loss=$4
  valid_player "$i"
  [[ "$rtt" =~ ^[0-9]+$ ]] && [ "$rtt" -le 10000 ] || die "round trip: 0..10000 ms"
  [[ "$jitter" =~ ^[0-9]+$ ]] && [ "$jitter" -le 5000 ] || die "jitter: 0..5000 ms"
  [[ "$loss" =~ ^[0-9]+(\.[0-9])?$ ]] && awk -v l="$loss" 'BEGIN { exit !(l <= 100) }' || die "loss: 0..100 %"
  start_filter "$i" $((rtt / 2)) "$jitter"
  loss_rules "$i" "$loss" 0
}

cut() { valid_player "$1"; loss_rules "$1" "$(cat "$STATE/p$1.loss" 2>/dev/null || echo 0)" 1; }
heal() { valid_player "$1"; loss_rules "$1" "$(cat "$STATE/p$1.loss" 2>/dev/null || echo 0)" 0; }

run_on() {
  local host=$1; shift
  case "$host" in
    relay) ip netns exec twr-relay "$@" ;;
    p[1-9]) valid_player "${host#p}"; ip netns exec "$(player_ns "${host#p}")" "$@" ;;
    *) die "no host '$host' (relay, p1..p$MAX_PLAYERS)" ;;
  esac
}

rtt() {
  valid_player "$1"
  ip netns exec "$(player_ns "$1")" ping -n -q -c 5 -i 0.2 -W 2 "$NET.1" | awk -F/ '/^rtt|^round-trip/ { print $5 " ms" }'
}

down() {
  local i
  for i in $(seq 1 "$MAX_PLAYERS"); do
    stop_pidfile "$STATE/p$i.filter.pid"
    stop_pidfile "$STATE/p$i.switch.pid"
    ip netns del "$(player_ns "$i")" 2>/dev/null || true
  done
  ip netns del twr-relay 2>/dev/null || true
  ip netns del "$HUB" 2>/dev/null || true
  rm -rf "$STATE"
}

cmd=${1:-}
shift || true
case "$cmd" in
  check) check ;;
  up) [ $# -eq 1 ] || die "up N"; up "$1" ;;
  shape) [ $# -eq 4 ] || die "shape I RTT_MS JITTER_MS LOSS_PCT"; shape "$@" ;;
  cut) [ $# -eq 1 ] || die "cut I"; cut "$1" ;;
  heal) [ $# -eq 1 ] || die "heal I"; heal "$1" ;;
  exec) [ $# -ge 2 ] || die "exec HOST CMD..."; run_on "$@" ;;
  rtt) [ $# -eq 1 ] || die "rtt I"; rtt "$1" ;;
  down) down ;;
  *) sed -n '2,22p' "$0"; [ -z "$cmd" ] || exit 2 ;;
esac
