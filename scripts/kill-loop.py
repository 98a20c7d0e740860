#!/usr/bin/env python3
"""Kills the game with SIGKILL at random moments, again and again, while it plays, saves and uploads to
a real console server on loopback; then lets one last run finish the uploads and counts the hours.

    scripts/kill-loop.py [--kills N] [--seed S] [--keep]

Every run starts on the same data folder, headless, with game time running fast (--fixed-dt 0.5, about an
hour of game time per second) and the wall clock of the game going on from where the previous run was
killed, so runs cross hour boundaries, write final reports and upload them. A script taps the
whack-a-mole button every game minute, so every minute counts one "Whackamole started".

After every kill the reports on disk are read (temporary, waiting and archived): for every hour the
highest count of "Whackamole started" ever seen on disk is what the server must end up with.

    lost    an hour seen on disk that the server lacks, or holds with a lower count
    doubled an hour the server holds more than once, or with a count higher than was ever on disk

Needs the program and the console server built (dotnet build PlaySurface.slnx) and python3.
"""
import argparse
import datetime as dt
import glob
import os
import random
import re
import shutil
import signal
import socket
import sqlite3
import subprocess
import sys
import tempfile
import time
import urllib.request
import xml.etree.ElementTree as ET

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ACTION = "Whackamole started"
KEY = "KillLoopKey0000000000000"
MACHINE = "kill-loop"
STAMP = re.compile(r"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d) \[")


def built(path_in_bin):
    for cfg in ("Debug", "Release"):
        p = os.path.join(ROOT, "src", path_in_bin.split("/")[0], "bin", cfg, "net10.0", path_in_bin.split("/")[1])
        if os.path.exists(p):
            return p
    sys.exit("kill-loop: " + path_in_bin + " is not built; run dotnet build PlaySurface.slnx first")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def start_server(work):
    port = free_port()
    url = "http://127.0.0.1:%d" % port
    env = dict(os.environ, PLAYSURFACE_API_KEYS=KEY)
    log = open(os.path.join(work, "server.log"), "w")
    proc = subprocess.Popen(["dotnet", built("ConsoleServer/PlaySurface.ConsoleServer.dll"), "--urls", url,
                             "--data-dir", os.path.join(work, "console")], stdout=log, stderr=subprocess.STDOUT, env=env)
    for _ in range(300):
        try:
            urllib.request.urlopen(url + "/api/machine_config?machineID=" + MACHINE, timeout=1).read()
            return proc, url
        except Exception:
            if proc.poll() is not None:
                sys.exit("kill-loop: the console server did not start, see " + log.name)
            time.sleep(0.1)
    sys.exit("kill-loop: the console server did not answer")


def hour_of(name):
    return dt.datetime.strptime(os.path.basename(name)[:16], "%Y-%m-%d-%H-%M")


def count_in(path, temp):
    """The count of ACTION in one report file (temporary: its length; final: its value); 0 when absent."""
    root = ET.parse(path).getroot()
    for d in root.iter("data"):
        if d.findtext("action") == ACTION:
            return int(float(d.findtext("length" if temp else "value")))
    return 0


def snapshot(data, seen):
    """Folds the reports now on disk into seen (hour -> highest count); returns the latest clock the files prove."""
    latest = None
    for folder, temp in (("Analytics_Temp", True), ("Analytics", False), ("Analytics_Archives", False)):
        for f in glob.glob(os.path.join(data, folder, "*.xml")):
            h = hour_of(f)
            c = count_in(f, temp)
            if c > seen.get(h, -1):
                seen[h] = c
            # A final report exists only once its hour is over.
            t = h if temp else h + dt.timedelta(hours=1, minutes=1)
            latest = t if latest is None or t > latest else latest
    return latest


def last_stamp(err_path):
    latest = None
    with open(err_path, errors="replace") as f:
        for line in f:
            m = STAMP.match(line)
            if m:
                latest = dt.datetime.strptime(m.group(1), "%Y-%m-%d %H:%M:%S")
    return latest


def game(data, work, clock, seed, script, err):
    args = ["dotnet", built("App/PlaySurface.dll"), "--headless", "--data-dir", data, "--clock-start",
            clock.strftime("%Y-%m-%dT%H:%M:%S"), "--fixed-dt", "0.5", "--seed", str(seed)]
    if script:
        args += ["--script", script]
    return subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=open(err, "w"), cwd=work)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--kills", type=int, default=200)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--keep", action="store_true", help="keep the work folder")
    a = ap.parse_args()
    rnd = random.Random(a.seed)

    work = tempfile.mkdtemp(prefix="playsurface-kill-loop-")
    data = os.path.join(work, "data")
    os.makedirs(data)
    server, url = start_server(work)
    try:
        with open(os.path.join(data, "config.xml"), "w") as f:
            f.write("<config><app>92</app><machine>%s</machine><APIUrl>%s/api/analytics/</APIUrl><APIKey>%s</APIKey></config>"
                    % (MACHINE, url, KEY))
        with open(os.path.join(data, "settings.json"), "w") as f:
            f.write('{ "consoleUrl": "%s" }' % url)
        script = os.path.join(work, "taps.txt")
        with open(script, "w") as f:
            for i in range(24 * 60):
                f.write("%d.5 tap 1560 490\n" % (i * 60 + 1))

        seen = {}
        clock = dt.datetime(2026, 6, 1, 8, 0, 0)
        early = 0
        started = time.time()
        for i in range(a.kills):
            err = os.path.join(work, "run-%03d.err" % i)
            p = game(data, work, clock, i, script, err)
            # Start-up (reading the reports back) takes most of the first second; kills fall before, in and after it.
            time.sleep(rnd.uniform(0.15, 3.0))
            p.send_signal(signal.SIGKILL)
            p.wait()
            with open(err, errors="replace") as f:
                if "Analytics manager started" not in f.read():
                    early += 1
            proved = snapshot(data, seen)
            stamps = [t for t in (last_stamp(err), proved, clock) if t is not None]
            clock = max(stamps) + dt.timedelta(seconds=rnd.randint(120, 900))
            if (i + 1) % 25 == 0:
                print("kill-loop: %d kills, %d hours seen on disk" % (i + 1, len(seen)), flush=True)

        # The last run is let finish: it starts just before an hour turns, reports every hour, and is stopped cleanly.
        clock = clock.replace(minute=59, second=30) + dt.timedelta(hours=1)
        err = os.path.join(work, "final.err")
        p = game(data, work, clock, 9999, None, err)
        deadline = time.time() + 120
        while time.time() < deadline:
            time.sleep(0.5)
            snapshot(data, seen)
            waiting = glob.glob(os.path.join(data, "Analytics", "*.xml"))
            past = [f for f in glob.glob(os.path.join(data, "Analytics_Temp", "*.xml")) if hour_of(f) < clock.replace(minute=0, second=0)]
            with open(err, errors="replace") as f:
                up = "report sent" in f.read()
            if up and not waiting and not past:
                break
        p.send_signal(signal.SIGTERM)
        final_status = p.wait(60)
        snapshot(data, seen)
    finally:
        server.send_signal(signal.SIGTERM)
        try:
            server.wait(30)
        except subprocess.TimeoutExpired:
            server.kill()

    db = sqlite3.connect(os.path.join(work, "console", "console.db"))
    rows = db.execute("""SELECT r.hour, r.timestamp_from, COALESCE((SELECT d.value FROM report_data d WHERE d.report_id = r.id AND d.action = ?), 0)
                         FROM reports r WHERE r.machine_id = ?""", (ACTION, MACHINE)).fetchall()
    stored = {}
    for hour, _, value in rows:
        stored.setdefault(hour.replace("T", " ")[:13], []).append(int(value))
    lost = doubled = 0
    details = []
    for h, c in sorted(seen.items()):
        key = h.strftime("%Y-%m-%d %H")
        got = stored.pop(key, [])
        if len(got) > 1 or (got and got[0] > c):
            doubled += 1
            details.append("doubled %s: on disk %d, server %s" % (key, c, got))
        elif not got or got[0] < c:
            lost += 1
            details.append("lost %s: on disk %d, server %s" % (key, c, got))
    for key, got in stored.items():
        doubled += 1
        details.append("on the server only %s: %s" % (key, got))
    set_aside = len(glob.glob(os.path.join(data, "Analytics_Rejected", "*"))) + len(glob.glob(os.path.join(data, "Analytics_Broken", "*")))

    print()
    print("| figure | value |")
    print("|---|---|")
    print("| kills (SIGKILL at 0.15–3 s after start) | %d |" % a.kills)
    print("| of them before the analytics manager had started | %d |" % early)
    print("| hours seen on disk | %d |" % len(seen))
    print("| hours on the server | %d |" % len({r[0][:13] for r in rows}))
    print("| game starts counted on disk / on the server | %d / %d |" % (sum(seen.values()), sum(int(r[2]) for r in rows)))
    print("| reports set aside (rejected or broken) | %d |" % set_aside)
    print("| last run's exit status (SIGTERM) | %d |" % final_status)
    print("| **lost hours** | **%d** |" % lost)
    print("| **doubled hours** | **%d** |" % doubled)
    print("| real time | %.0f s |" % (time.time() - started))
    for d in details:
        print("  " + d)
    if a.keep:
        print("kill-loop: work folder kept: " + work)
    else:
        shutil.rmtree(work, ignore_errors=True)
    return 0 if lost == 0 and doubled == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
