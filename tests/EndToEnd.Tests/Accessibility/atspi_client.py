#!/usr/bin/python3
"""A small screen-reader stand-in: finds the game on the accessibility bus and reads or operates it.

Commands (one JSON object per output line):
  tree NAME                     the application's whole tree
  find NAME ROLE TEXT           waits until a node of ROLE whose name contains TEXT is showing; prints it
  press NAME ROLE TEXT          the same, then presses it through its Action interface
  set-value NAME ROLE TEXT V    the same, then sets its Value to V and reads it back
  focus-events NAME SECONDS     prints each focused object, and each object added to a parent, as the game changes
"""
import json
import sys
import time

import pyatspi


def app_named(name, timeout=90):
    end = time.time() + timeout
    while time.time() < end:
        desktop = pyatspi.Registry.getDesktop(0)
        for i in range(desktop.childCount):
            try:
                a = desktop.getChildAtIndex(i)
                if a is not None and a.name == name:
                    return a
            except Exception:
                pass
        time.sleep(0.3)
    raise SystemExit("no application named %s on the accessibility bus" % name)


def describe(n):
    d = {"role": n.getRoleName(), "name": n.name}
    if n.description:
        d["description"] = n.description
    states = n.getState()
    d["states"] = sorted(pyatspi.stateToString(s) for s in states.getStates())
    try:
        e = n.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
        d["extents"] = [e.x, e.y, e.width, e.height]
    except NotImplementedError:
        pass
    try:
        v = n.queryValue()
        d["value"] = v.currentValue
        d["min"] = v.minimumValue
        d["max"] = v.maximumValue
    except NotImplementedError:
        pass
    try:
        a = n.queryAction()
        d["actions"] = [a.getName(i) for i in range(a.nActions)]
    except NotImplementedError:
        pass
    return d


def walk(n, depth=0):
    d = describe(n)
    d["depth"] = depth
    yield n, d
    for i in range(n.childCount):
        c = n.getChildAtIndex(i)
        if c is not None:
            yield from walk(c, depth + 1)


def find(app, role, text, timeout=60):
    end = time.time() + timeout
    while time.time() < end:
        try:
            for n, d in walk(app):
                if d["role"] == role and text in d["name"] and "showing" in d["states"]:
                    return n, d
        except Exception:
            pass  # the tree changed under the walk; walk it again
        time.sleep(0.3)
    raise SystemExit("no showing %s named like %r" % (role, text))


def out(obj):
    print(json.dumps(obj, ensure_ascii=False), flush=True)


def main(argv):
    cmd, name = argv[1], argv[2]
    app = app_named(name)
    if cmd == "tree":
        for _, d in walk(app):
            out(d)
    elif cmd == "find":
        out(find(app, argv[3], argv[4])[1])
    elif cmd == "press":
        n, d = find(app, argv[3], argv[4])
        out(d)
        out({"pressed": n.queryAction().doAction(0)})
    elif cmd == "set-value":
        n, d = find(app, argv[3], argv[4])
        out(d)
        n.queryValue().currentValue = float(argv[5])
        end = time.time() + 20
        while time.time() < end:
            v = n.queryValue().currentValue
            if abs(v - float(argv[5])) < 1e-6:
                break
            time.sleep(0.2)
        out({"value": n.queryValue().currentValue})
    elif cmd == "focus-events":
        seconds = float(argv[3])

        def on_focus(event):
            if event.detail1 == 1:
                try:
                    out({"focused": describe(event.source)})
                except Exception as e:  # an object that left while we read it
                    out({"focused": None, "error": str(e)})

        def on_children(event):
            if event.type.endswith(":add"):
                try:
                    out({"added": describe(event.any_data)})
                except Exception as e:
                    out({"added": None, "error": str(e)})

        pyatspi.Registry.registerEventListener(on_focus, "object:state-changed:focused")
        pyatspi.Registry.registerEventListener(on_children, "object:children-changed")
        out({"listening": True})

        def stop():
            pyatspi.Registry.stop()
            return False

        from gi.repository import GLib
        GLib.timeout_add(int(seconds * 1000), stop)
        pyatspi.Registry.start()
    else:
        raise SystemExit("unknown command " + cmd)


if __name__ == "__main__":
    main(sys.argv)
