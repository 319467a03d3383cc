# The main thread's share of a core per section and the resident memory by minute, from tools/soak/window-soak.sh.
import sys, bisect
d = sys.argv[1] if len(sys.argv) > 1 else '/tmp/stackfire-soak'
ev = []
for l in open(f'{d}/events.txt'):
    p = l.split(' ', 2)
    if len(p) < 3: continue
    t, text = float(p[0]), p[2]
    if text.startswith('section name='): ev.append((t, text.split('=')[1].strip()))
    elif text.startswith('scene-loaded index=0'): ev.append((t, 'Boot'))
    elif text.startswith('scene-loaded'): ev.append((t, 'LevelLoad'))
ts = [e[0] for e in ev]
cpu = [tuple(map(float, l.split())) for l in open(f'{d}/cpu.txt') if len(l.split()) == 3]
share = {}
for (t0, u0, s0), (t1, u1, s1) in zip(cpu, cpu[1:]):
    i = bisect.bisect_right(ts, (t0 + t1) / 2) - 1
    sec = ev[i][1] if i >= 0 else 'Boot'
    a = share.setdefault(sec, [0.0, 0.0])
    a[0] += (u1 + s1 - u0 - s0) / 100.0
    a[1] += t1 - t0
for k, (c, w) in sorted(share.items()):
    print(f'main thread {k}: {100*c/w:.1f} % of a core over {w:.0f} s')
rss = [l.split() for l in open(f'{d}/rss.txt') if len(l.split()) == 3 and l[0].isdigit()]
print('rss MB by minute:', ' '.join(f'{int(r[1])//60}:{int(r[2])/1024:.0f}' for r in rss))
after5 = [int(r[2]) / 1024 for r in rss if int(r[1]) >= 300]
if after5: print(f'after 5 min: min {min(after5):.0f} MB, max {max(after5):.0f} MB, spread {(max(after5)/min(after5)-1)*100:.1f} %')
