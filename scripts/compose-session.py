#!/usr/bin/env python3
"""Strings levels' own replays into one whole-session replay from a plain launch.

    scripts/compose-session.py OUT FINAL LEVEL[:REPLAY] ...

boot -> menu -> the first level's tile -> each level's replay (content/replays/REPLAY.input,
REPLAY defaulting to the level's name), shifted to the frame where the level loads -> each
panel's button as soon as it works -> FINAL: "menu" (the last panel's menu button) or "help"
(its next button, then a key once help takes one, back to the menu). For example:

    scripts/compose-session.py content/replays/full_game.input help 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15

Every frame is found by headless runs of the Release build (./scripts/test.sh builds it), many at a
time; the build and the content are copied first, so work on the tree meanwhile changes nothing.
Physics steps at 50 Hz under 60 Hz frames, a pattern six frames long: each level is made to load on
the same beat of it as in its own replay, or its steps would fall on other frames. Everything held
is let go when a level ends.
"""
import itertools
import json
import os
import re
import shutil
import struct
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BEAT = 6
WORK = tempfile.mkdtemp(prefix='splotch-compose-')
shutil.copytree(os.path.join(REPO, 'src/Splotch/bin/Release/net10.0'), os.path.join(WORK, 'bin'))
shutil.copytree(os.path.join(REPO, 'content'), os.path.join(WORK, 'content'))
GAME = os.path.join(WORK, 'bin', 'Splotch.dll')
pool = ThreadPoolExecutor(os.cpu_count() or 4)
run_ids = itertools.count()


def run(lines, frames, scene=None):
    """The headless result of a fresh launch playing these lines for this many frames."""
    folder = os.path.join(WORK, f'run{next(run_ids)}')
    os.makedirs(folder)
    with open(os.path.join(folder, 'session.input'), 'w') as script:
        script.write('\n'.join(lines) + '\n')
    args = ['dotnet', GAME, '--headless', '--frames', str(frames), '--input', os.path.join(folder, 'session.input'),
            '--store', os.path.join(folder, 'store.db'), '--json', '--no-analytics']
    if scene:
        args += ['--scene', scene]
    done = subprocess.run(args, capture_output=True, text=True, cwd=WORK)
    shutil.rmtree(folder)
    try:
        return json.loads(done.stdout)
    except ValueError:
        sys.exit(f'a headless run failed:\n{done.stderr[-2000:]}')


def first(predicate, low, high, step=1):
    """The smallest x on low's step grid in (low, high] where predicate holds; it holds from there on."""
    if not predicate(high):
        sys.exit(f'nothing up to frame {high}')
    while high - low > step:
        count = (high - low) // step
        probes = sorted({low + step * max(1, count * i // 9) for i in range(1, 9)} - {high})
        probes = [p for p in probes if low < p < high]
        if not probes:
            break
        results = list(pool.map(predicate, probes))
        hit = next((i for i, r in enumerate(results) if r), None)
        if hit is None:
            low = probes[-1]
        else:
            high = probes[hit]
            low = probes[hit - 1] if hit > 0 else low
    return high


FRAME_STEP = struct.unpack('f', struct.pack('f', 1 / 60))[0]


def frame_of_seconds(seconds):
    """The frame whose game clock (a double summing the float frame step) first reaches these seconds."""
    frame, clock = 0, 0.0
    while clock + 1e-9 < seconds:
        frame += 1
        clock += FRAME_STEP
    return frame


def events(replay):
    found = []
    with open(os.path.join(WORK, 'content', 'replays', replay + '.input')) as script:
        for line in script:
            line = line.strip()
            if not line or line.startswith('#'):
                continue
            by_frame = re.match(r'f(\d+) (.*)', line)
            if by_frame:
                found.append((int(by_frame.group(1)), by_frame.group(2)))
                continue
            by_seconds = re.match(r'([0-9.]+) (.*)', line)
            if not by_seconds:
                sys.exit(f'{replay}.input: cannot read "{line}"')
            found.append((frame_of_seconds(float(by_seconds.group(1))), by_seconds.group(2)))
    return found


def load_frame_alone(scene):
    return first(lambda x: run([], x, scene=scene)['scene'] == scene, 0, 200)


def main():
    if len(sys.argv) < 4 or sys.argv[2] not in ('menu', 'help'):
        sys.exit(__doc__)
    out, final = sys.argv[1], sys.argv[2]
    plan = [(a.split(':')[0], a.split(':')[1] if ':' in a else a) for a in sys.argv[3:]]
    first_level = plan[0][0]
    lines = ['f11 tap @play', f'f42 tap @{first_level}']
    start = first(lambda x: run(lines, x)['scene'] == first_level, 1, 400)
    lines[1] = f'f{42 + (load_frame_alone(first_level) - start) % BEAT} tap @{first_level}'
    start = first(lambda x: run(lines, x)['scene'] == first_level, 1, 400)
    for i, (level, replay) in enumerate(plan):
        shift = start - load_frame_alone(level)
        level_events = events(replay)
        lines.append(f'# level {level}' + ('' if replay == level else f' ({replay}.input)'))
        lines += [f'f{f + shift} {action}' for f, action in level_events]
        last = max(f for f, _ in level_events) + shift
        following = plan[i + 1][0] if i + 1 < len(plan) else None
        target = following or final
        button = '@b_next' if following or final == 'help' else '@b_menu'

        def ending(t):
            return [f'f{t} release left', f'f{t} release right', f'f{t} jump up', f'f{t} tap {button}']
        t = first(lambda t: run(lines + ending(t), t + 200)['scene'] == target, last, last + 1800, 5)
        if following:
            alone = load_frame_alone(following)
            start = first(lambda x: run(lines + ending(t), x)['scene'] == following, t, t + 300)
            t += (alone - start) % BEAT
            start = first(lambda x: run(lines + ending(t), x)['scene'] == following, t, t + 300)
        lines += ending(t)
        print(f'level {level} ends at frame {t}', file=sys.stderr, flush=True)
    if final == 'help':
        wait = first(lambda d: run(lines + [f'f{t + d} key Space'], t + d + 120)['scene'] == 'menu', 1, 600)
        lines += ['# help, then back to the menu', f'f{t + wait} key Space']
    header = [f'# A whole session from a plain launch: {" ".join(sys.argv[3:])}, then {final}.',
              '# Composed by scripts/compose-session.py from the levels\' own replays; compose it again when one changes.']
    with open(out, 'w') as script:
        script.write('\n'.join(header + lines) + '\n')
    shutil.rmtree(WORK)


if __name__ == '__main__':
    main()
