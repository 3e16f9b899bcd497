#!/usr/bin/env python3
"""A loopback stand-in for the platform server, for claim-soak.sh: signs anyone in, serves coefficients
under which any score earns, and fails every claim (a 500 with a message, then an empty 200, in turn),
writing the number of claims answered to COUNTFILE. MODE=grant in the environment grants them instead.
    failing-server.py PORT COUNTFILE"""
import json, os, sys, threading
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

port = int(sys.argv[1]); countfile = sys.argv[2]
attempts = 0
lock = threading.Lock()
USER = {"address": "0xabc", "privateKey": "PK7XQ2MB",
        "account": {"displayName": "Soak", "rankId": 0},
        "player": {"currentEP": 100, "maxEP": 100, "tickets": 0, "xp": 0, "level": 1}}
MAIN = {"user": USER, "refillTime": 3600, "gameSalt": "SALTSOAK", "sessionCode": "SOAK1", "popups": []}
DATA = {"tavrel_base_ticket_score": 1, "tavrel_base_ticket_amount": 1,
        "tavrel_bonus_1_ticket_score": 1000000, "tavrel_bonus_1_ticket_amount": 1,
        "tavrel_bonus_2_ticket_score": 2000000, "tavrel_bonus_2_ticket_amount": 1}

class H(BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"
    def log_message(self, *a): pass
    def reply(self, status, body):
        b = body.encode()
        self.send_response(status)
        self.send_header("Content-Type", "application/json")
        self.send_header("Content-Length", str(len(b)))
        self.send_header("Connection", "close")
        self.end_headers()
        self.wfile.write(b)
    def do_GET(self):
        if self.path.startswith("/data/tavreldata"): self.reply(200, json.dumps(DATA))
        else: self.reply(404, '{"message":"not here"}')
    def do_POST(self):
        global attempts
        n = int(self.headers.get("Content-Length") or 0)
        self.rfile.read(n)
        if self.path == "/users/connect" or self.path == "/users/refresh": self.reply(200, json.dumps(MAIN))
        elif self.path == "/players/addtickets":
            with lock:
                a = attempts; attempts += 1
                open(countfile, "w").write(str(attempts))
            if os.environ.get("MODE") == "grant":
                m = dict(MAIN); m["popups"] = [{"amount": 1, "message": "granted"}]; self.reply(200, json.dumps(m))
            elif a % 2 == 0: self.reply(500, '{"message":"Internal"}')
            else: self.reply(200, "")
        else: self.reply(404, '{"message":"not here"}')

ThreadingHTTPServer(("127.0.0.1", port), H).serve_forever()
