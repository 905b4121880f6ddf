"""Keeps the engine's and the game's namespaces following their folders (a new engine folder also needs its
namespace in Directory.Build.props): sets each file's namespace from its folder (the few
namespaces the game was given stay), writes the game usings each file needs, lists every game namespace
for the programs, tests and benchmarks in Directory.Build.props, and prints which folder uses which.
Run it after adding or moving a game file: python3 tools/sync_namespaces.py"""
import os,re,sys
root=sys.argv[1] if len(sys.argv)>1 else os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
G=root+'/src/Tarmac.Game/'
# the engine's namespaces follow its folders too; every project sees them all through Directory.Build.props
E=root+'/src/Tarmac.Engine/'
for r,_,fs in os.walk(E):
    if '/obj' in r or '/bin' in r: continue
    for f in fs:
        if not f.endswith('.cs'): continue
        p=os.path.join(r,f); txt=open(p).read(); d=os.path.dirname(p[len(E):])
        want='namespace Tarmac.Engine'+('.'+d.replace('/','.') if d else '')+';'
        new=re.sub(r'^namespace [\w.]+;',want,txt,count=1,flags=re.M)
        if new!=txt: open(p,'w').write(new)
kw={'struct','class','record','is','with','from','keep','changed','object','enum','interface','in','for','the','a','of','to','that','and','or'}
files=[os.path.join(r,f) for r,_,fs in os.walk(G) if '/obj' not in r and '/bin' not in r for f in fs if f.endswith('.cs')]
fixed={'Assets.Loftwright.Demos.Scripts','Loftwright.Demos.Scripts'}
ns_of={}
for p in files:
    txt=open(p).read(); cur=re.search(r'^namespace ([\w.]+);',txt,re.M).group(1)
    d=os.path.dirname(p[len(G):])
    want=cur if cur in fixed else 'Tarmac.Game'+('.'+d.replace('/','.') if d else '')
    if want!=cur: open(p,'w').write(re.sub(r'^namespace [\w.]+;','namespace '+want+';',txt,count=1,flags=re.M))
    ns_of[p]=want
def strip(s):
    s=re.sub(r'//.*','',s); s=re.sub(r'/\*.*?\*/','',s,flags=re.S); return re.sub(r'"(?:\\.|[^"\\])*"','""',s)
types={}
for p in files:
    for m in re.finditer(r'\b(?:class|struct|record|enum|interface)\s+(\w+)',strip(open(p).read())):
        t=m.group(1)
        if t in kw: continue
        types.setdefault(t,ns_of[p])
def strip(s):
    s=re.sub(r'//.*','',s); s=re.sub(r'/\*.*?\*/','',s,flags=re.S); return re.sub(r'"(?:\\.|[^"\\])*"','""',s)
urx=re.compile(r'^using (Tarmac\.Game[\w.]*|Loftwright\.Demos\.Scripts|Assets\.Loftwright\.Demos\.Scripts);\r?\n',re.M)
for p in files:
    s=open(p).read(); own=ns_of[p]
    s=urx.sub('',s)
    code=strip(s)
    need=sorted({ns for t,ns in types.items() if ns!=own and not own.startswith(ns+'.') and re.search(r'\b'+t+r'\b',code)})
    add=''.join(f'using {n};\n' for n in need)
    head=s.split('namespace',1)[0]
    m=list(re.finditer(r'^using [^\n]*;\n',head,re.M))
    if m: pos=m[-1].end(); s=s[:pos]+add+s[pos:]
    else:
        s=s.lstrip('\n'); s=add+('\n' if add else '')+s
    open(p,'w').write(s)
# which folder uses which (a loop shows as two folders naming each other)
import collections
g=collections.defaultdict(set)
for p in files:
    for m in re.finditer(r'^using (Tarmac\.Game[\w.]*|Loftwright\.Demos\.Scripts|Assets\.Loftwright\.Demos\.Scripts);',open(p).read(),re.M):
        g[os.path.dirname(p[len(G):]) or '.'].add(m.group(1))
for k in sorted(g): print(k,'->',sorted(g[k]))

# the programs, tests and benchmarks see every game namespace: keep that list in step
props=root+'/Directory.Build.props'
t=open(props).read()
allns=sorted(set(ns_of.values()))
blk=re.search(r"(<ItemGroup Condition=\"'\$\(MSBuildProjectName\)' != 'Tarmac.Engine' and [^\n]*\n)(.*?)(  </ItemGroup>)",t,re.S)
new=''.join(f'    <Using Include="{n}" />\n' for n in allns)
t=t[:blk.start(2)]+new+t[blk.end(2):]
open(props,'w').write(t)
