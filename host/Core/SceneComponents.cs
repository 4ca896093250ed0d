using System.Collections;
using System.Runtime.CompilerServices;

namespace Zorvak.Host;

/// <summary>
/// The live components of one type in a scene, straight off the scene's index by type: what
/// <see cref="Scene.FindComponents{T}"/> returns. A <c>foreach</c> walks it with a struct
/// enumerator and allocates nothing. Components added while it is walked are seen too; those
/// removed, or whose object is destroyed or inactive, are skipped.
/// </summary>
public readonly struct SceneComponents<T> : IEnumerable<T> where T : class
{
    private readonly List<Component> _list;

    internal SceneComponents(List<Component> list) => _list = list;

    public Enumerator GetEnumerator() => new(_list);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<Component> _list;
        private int _index;
        private T? _current;

        internal Enumerator(List<Component> list) { _list = list; _index = -1; _current = null; }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            // By index, against the count of the moment: the list may grow while it is walked.
            while (++_index < _list.Count)
            {
                var c = _list[_index];
                if (!Scene.IsLive(c)) continue;
                // The index only files a component under the types it is, so the cast always holds.
                _current = Unsafe.As<T>(c);
                return true;
            }
            _current = null;
            return false;
        }

        public void Reset() { _index = -1; _current = null; }
        public readonly void Dispose() { }
    }
}
