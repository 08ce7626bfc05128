#!/usr/bin/env python3
"""What clients that never read cost the server: starts a standalone server (a built
Nebulark.Server.dll) on a free loopback port, fills one match with commands of about 1000 characters
(the per-player rate raised by setting), then opens CLIENTS connections that each send one poll from
lastCuid=0 and never read the answer. Prints the server's RSS before and while they hang on, and the
bytes each answer would have taken. Bounded: about a minute, then everything is closed.
Usage: scripts/slow-readers.py SERVER_DLL [CLIENTS=100] [COMMANDS=4000]"""
import http.client
import json
import os
import socket
import subprocess
import sys
import tempfile
import time
import urllib.parse

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "poll-load"))
from gameserver import call, enqueue, register  # noqa: E402

dll = sys.argv[1]
clients = int(sys.argv[2]) if len(sys.argv) > 2 else 100
commands = int(sys.argv[3]) if len(sys.argv) > 3 else 4000

probe = socket.socket()
probe.bind(("127.0.0.1", 0))
port = probe.getsockname()[1]
probe.close()
data = tempfile.mkdtemp()
limits = ["--GameServer:RateLimits:RegisterPerMinute=100000", "--GameServer:RateLimits:BattlePerSecond=100000",
          "--GameServer:RateLimits:BattleBurst=100000", "--GameServer:Matches:CommandsPerSecondPerPlayer=100000",
          "--GameServer:Matches:CommandBurstPerPlayer=100000", "--GameServer:Matches:MaxCommandsPerPlayer=100000",
          "--GameServer:Matches:MaxCommandsPerMatch=100000"]
server = subprocess.Popen(["dotnet", dll, "--urls", f"http://127.0.0.1:{port}", "--data-dir", data] + limits,
                          stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def rss_mb():
    with open(f"/proc/{server.pid}/status") as status:
        for line in status:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024


try:
    for _ in range(100):
        try:
            socket.create_connection(("127.0.0.1", port), timeout=1).close()
            break
        except OSError:
            time.sleep(0.2)
    connection = http.client.HTTPConnection("127.0.0.1", port, timeout=30)
    players = [dict(zip(("uid", "token"), register(connection))) for _ in range(2)]
    match_uid = None
    for _ in range(10):
        for player in players:
            match_uid = enqueue(connection, player["uid"], player["token"]) or match_uid
    # Commands as long as the server takes, padded inside their JSON with white space.
    accepted = 0
    for serial in range(1, commands + 1):
        player = players[serial % 2]
        extra = json.dumps({"commandTypeName": "MoveCommand", "commandSerial": serial, "fromPlanetUid": 1, "toPlanetUid": 2}) + " " * 880
        status, _ = call(connection, "POST", "/api/battle/command", player["token"],
                         {"uid": player["uid"], "matchUid": match_uid, "lastCuid": "0",
                          "command": json.dumps({"created": 5000, "extra": extra})})
        accepted += status == 200
    form = urllib.parse.urlencode({"uid": players[0]["uid"], "matchUid": match_uid, "lastCuid": "0", "command": ""})
    status, whole = call(connection, "POST", "/api/battle/command", players[0]["token"],
                         {"uid": players[0]["uid"], "matchUid": match_uid, "lastCuid": "0", "command": ""})
    connection.close()
    time.sleep(2)
    before = rss_mb()
    request = (f"POST /api/battle/command HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {players[0]['token']}\r\n"
               f"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {len(form)}\r\n\r\n{form}").encode()
    hanging = []
    for _ in range(clients):
        slow = socket.socket()
        slow.setsockopt(socket.SOL_SOCKET, socket.SO_RCVBUF, 4096)
        slow.connect(("127.0.0.1", port))
        slow.sendall(request)
        hanging.append(slow)
    peak = before
    for _ in range(20):
        time.sleep(1)
        peak = max(peak, rss_mb())
    during = rss_mb()
    print(f"commands accepted={accepted} answer from lastCuid=0: {len(whole['commands'])} commands, {len(json.dumps(whole))} bytes; {clients} clients not reading: "
          f"server RSS before={before:.0f} MB, after 20 s={during:.0f} MB, peak={peak:.0f} MB")
    for slow in hanging:
        slow.close()
finally:
    server.kill()
    server.wait()
