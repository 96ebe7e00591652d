#!/usr/bin/env python3
"""Drafts config schema files from the machine-read record digest.

  convert.py DIGEST_DIR area [area ...]   writes src/Config/records/<area>/<area>.schema
  convert.py DIGEST_DIR --tables          writes src/Config/records/tables.list and the registry rows that
                                          tests/Config.Tests expects (Fixtures/registry.txt)

A draft, not the truth: check every class against its record description before committing it.
"""
import json
import os
import re
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), '..', '..'))
RECORDS = os.path.join(ROOT, 'src', 'Config', 'records')
TEST_FIXTURES = os.path.join(ROOT, 'tests', 'Config.Tests', 'Fixtures')


def split_args(text):
    depth, parts, current = 0, [], ''
    for c in text:
        if c == '<':
            depth += 1
        elif c == '>':
            depth -= 1
        if c == ',' and depth == 0:
            parts.append(current.strip())
            current = ''
        else:
            current += c
    parts.append(current.strip())
    return parts


def parse(t):
    m = re.match(r'^(list|set|map)<(.*)>$', t)
    if not m:
        return (t,)
    return (m.group(1),) + tuple(parse(a) for a in split_args(m.group(2)))


def short_enum(name):
    return name.rsplit('.', 1)[1]


def record_name(name, ns, abstract_classes):
    shown = name[len(ns) + 1:] if name.startswith(ns + '.') and '.' not in name[len(ns) + 1:] else name
    return ('any ' + shown) if name in abstract_classes else shown


def scalar(t, enum, mirror, ns, abstract_classes):
    """t: runtime scalar; enum: enumeration full name, '?' or None; mirror: mirror scalar or None."""
    if t == 'int' and enum and enum != '?':
        return 'enum ' + short_enum(enum)
    if t == 'int' and (enum == '?' or mirror == 'string'):
        return 'name'
    if t.startswith('cfg.'):
        return record_name(t, ns, abstract_classes)
    return t


def convert_type(field, mirror_type, ns, abstract_classes):
    rt = parse(field['type'])
    mt = parse(mirror_type) if mirror_type else None
    enum, ekey, evalue = field.get('enum'), field.get('enumKey'), field.get('enumValue')
    if len(rt) == 1:
        return scalar(rt[0], enum, mt[0] if mt else None, ns, abstract_classes)
    kind = rt[0]
    if kind in ('list', 'set'):
        inner = scalar(rt[1][0], enum, mt[1][0] if mt else None, ns, abstract_classes)
        return f'{kind}<{inner}>'
    key = scalar(rt[1][0], ekey, mt[1][0] if mt else None, ns, abstract_classes)
    value = scalar(rt[2][0], evalue if evalue else (enum if not ekey else None), mt[2][0] if mt else None, ns, abstract_classes)
    return f'map<{key}, {value}>'


def load_all(digest):
    areas = {}
    for f in sorted(os.listdir(os.path.join(digest, 'areas'))):
        with open(os.path.join(digest, 'areas', f), encoding='utf-8') as fh:
            d = json.load(fh)
        areas[d['area']] = d
    return areas


def convert_area(digest, area):
    areas = load_all(digest)
    abstract_classes = {c['name'] for d in areas.values() for c in d['classes'] if c['abstract']}
    with open(os.path.join(digest, 'enums.json'), encoding='utf-8') as fh:
        lists = {e['enum']: e['names'] for e in json.load(fh)}
    d = areas[area]
    ns = 'cfg.' + area if area != 'cfg' else 'cfg'
    out = [f'# The {area} area.', f'namespace {ns}', '']
    for e in d['enums']:
        out.append(f"enum {short_enum(e['name'])}")
        names = lists.get(e['name'])
        for i, (m, v) in enumerate(e['members']):
            if m == 'NULL' and i == 0:
                continue
            xml = names[i] if names and i < len(names) else m
            out.append(f'  {m} = {v}' + (f' xml "{xml}"' if xml != m else ''))
        out.append('')
    for c in d['classes']:
        short = c['name'][len(ns) + 1:]
        head = ('abstract record ' if c['abstract'] else 'record ') + short
        if c['base'] != 'cfg.CfgObject':
            base = c['base']
            head += ' : ' + (base[len(ns) + 1:] if base.startswith(ns + '.') else base)
        out.append(head)
        xml = c.get('xml', {})
        types = xml.get('types', {})
        defaults = xml.get('defaults', {})
        own = {f['name'] for f in c['fields']}
        for k in c.get('constants', []):
            if k['type'] == 'string' and k['value'] == '?':
                # The digest's mark for a value the descriptions leave open: empty rather than a made-up text.
                out.append('  # No value is settled for this constant yet: empty rather than made up.')
                out.append(f"  const {k['name']}: string = \"\"")
                continue
            out.append(f"  const {k['name']}: {k['type']} = {constant_value(k['type'], k['value'])}")
        for name in xml.get('mirrorOnly', []):
            out.append(f'  xml-only {name}: {scalar(types[name], None, None, ns, abstract_classes)}')
        index = {m['map']: m for m in c.get('indexMaps', [])}
        by_list = {m['list']: m for m in c.get('indexMaps', [])}
        for f in c['fields']:
            if f['name'] in index:
                continue
            line = f"  {f['name']}: {convert_type(f, types.get(f['name']), ns, abstract_classes)}"
            if f['name'] in by_list:
                m = by_list[f['name']]
                mapfield = next(x for x in c['fields'] if x['name'] == m['map'])
                key = parse(mapfield['type'])[1][0]
                line += f" index {m['key']}: {key}"
            if f['name'] in defaults:
                line += ' = ' + default_value(defaults[f['name']])
            out.append(line)
        for name, value in defaults.items():
            if name not in own:
                out.append(f'  default {name} = {default_value(value)}')
        out.append('')
    records = {c['name']: c for c in d['classes']}
    for t in d['tables']:
        line = f"table {t['registry']}: {t['record'][len(ns) + 1:]}"
        if t['kind'] == 'single':
            line += ' single'
        else:
            first = records[t['record']]['fields'][0]['name']
            if t['key'] != first:
                line += f" key {t['key']}"
        out.append(line)
    path = os.path.join(RECORDS, area, area + '.schema')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'w', encoding='utf-8', newline='\n') as fh:
        fh.write('\n'.join(out).rstrip() + '\n')
    print(path)


def quote(text):
    return '"' + text.replace('\\', '\\\\').replace('"', '\\"') + '"'


def constant_value(kind, value):
    # The digest gives string constants bare; the schema quotes them.
    if kind == 'string':
        return value if len(value) >= 2 and value[0] == value[-1] == '"' else quote(value)
    if kind == 'string[]':
        return ', '.join(constant_value('string', v.strip()) for v in value.split(','))
    return value


def default_value(text):
    text = text.replace(' (inherited field)', '')
    m = re.match(r'^new (cfg\.[\w.]+)', text)
    return f'new {m.group(1)}' if m else text


def write_tables(digest):
    with open(os.path.join(digest, 'registry.json'), encoding='utf-8') as fh:
        rows = json.load(fh)
    out = ['# Every data table in load order: its file below the data root, and "single" where it holds one record.',
           '# A table joins the registry when a schema file declares it.']
    for r in sorted(rows, key=lambda r: r['order']):
        out.append(r['file'] + (' single' if r['kind'] == 'single' else ''))
    with open(os.path.join(RECORDS, 'tables.list'), 'w', encoding='utf-8', newline='\n') as fh:
        fh.write('\n'.join(out) + '\n')
    expected = ['# The registry rows the config tests check the loaded tables against, in load order:',
                '# file, kind (map or single), key field ("-" for none), record class, "typed" when each record has its type-name line.']
    for r in sorted(rows, key=lambda r: r['order']):
        expected.append(' '.join([r['file'], r['kind'], r['key'] or '-', r['record'], 'typed' if r['byClassName'] else 'inline']))
    with open(os.path.join(TEST_FIXTURES, 'registry.txt'), 'w', encoding='utf-8', newline='\n') as fh:
        fh.write('\n'.join(expected) + '\n')


if __name__ == '__main__':
    if len(sys.argv) >= 3 and sys.argv[2] == '--tables':
        write_tables(sys.argv[1])
    else:
        for a in sys.argv[2:]:
            convert_area(sys.argv[1], a)
