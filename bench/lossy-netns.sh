#!/bin/sh
# Runs a command in a private network namespace whose loopback loses 10% of all UDP and TCP packets, so KCP and TCP
# meet the same loss (TCP loss happens below the socket and cannot be made in-process). The drop sits on the input
# hook: on output Linux would report the drop to the sender instead of losing the packet.
# Needs unshare (util-linux) and nft (Debian package nftables).
# usage: bench/lossy-netns.sh dotnet run -c Release --project bench/Benchmarks -- --filter '*KcpTcpLatency*'
set -e
if [ -z "$NIMBO_LOSSY_NETNS" ]; then
    exec unshare -rn env NIMBO_LOSSY_NETNS=1 "$0" "$@"
fi
ip link set lo up
nft add table inet lossy
nft add chain inet lossy input '{ type filter hook input priority 0; policy accept; }'
nft add rule inet lossy input meta l4proto '{ udp, tcp }' numgen random mod 100 '<' 10 drop
exec "$@"
