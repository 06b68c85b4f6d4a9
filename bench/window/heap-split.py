#!/usr/bin/env python3
"""Splits a process's resident memory by where it lives, from copies of /proc/<pid>/smaps (one per argument).

Columns in MiB: the C heap's main arena ([heap]), glibc's thread arenas (anonymous runs 64 MiB aligned and sized),
the .NET GC heap (the anonymous run inside its reservation of many GiB), other anonymous memory (thread stacks,
large blocks mapped on their own), files (code, fonts, mapped assemblies), and the total.
"""
import re
import sys

ARENA = 64 << 20
HEADER = re.compile(r'^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \d+\s*(.*)$')


def mappings(path):
    found = []
    with open(path) as f:
        for line in f:
            m = HEADER.match(line)
            if m:
                found.append({'start': int(m.group(1), 16), 'end': int(m.group(2), 16), 'path': m.group(4).strip(), 'rss': 0})
            elif line.startswith('Rss:') and found:
                found[-1]['rss'] = int(line.split()[1])
    return found


def split(maps):
    kinds = dict.fromkeys(['heap', 'arenas', 'gc', 'anon', 'files'], 0)
    run, last_end = [], None
    runs = []
    for m in maps:
        if m['path'] == '':
            if run and last_end == m['start']:
                run.append(m)
            else:
                run = [m]
                runs.append(run)
            last_end = m['end']
        else:
            last_end = None
            kinds['heap' if m['path'] == '[heap]' else 'files' if m['path'].startswith('/') else 'anon'] += m['rss']
    for r in runs:
        size = r[-1]['end'] - r[0]['start']
        rss = sum(m['rss'] for m in r)
        if size >= 16 << 30:
            kinds['gc'] += rss
        elif r[0]['start'] % ARENA == 0 and size % ARENA == 0:
            kinds['arenas'] += rss
        else:
            kinds['anon'] += rss
    return kinds


print('file heap arenas gc anon files total')
for path in sys.argv[1:]:
    k = split(mappings(path))
    print(path.split('/')[-1], ' '.join(str(v >> 10) for v in k.values()), sum(k.values()) >> 10)
