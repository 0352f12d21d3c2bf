using System.Collections;

namespace Vexhunt.Engine.Scene;

/// <summary>
/// One pass over a set of components in creation order, made every frame by the scene's hooks, the render scan and
/// the layout: a struct, so that a <c>foreach</c> over it allocates nothing. A member removed during the pass is
/// skipped from then on; one added joins the next pass.
/// </summary>
public readonly struct ComponentPass<T> : IEnumerable<T> where T : Component
{
    private readonly CreationOrderedSet<T> _set;

    internal ComponentPass(CreationOrderedSet<T> set) => _set = set;

    public Enumerator GetEnumerator() => new(_set);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the members settled when it began; disposing it ends the pass.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly CreationOrderedSet<T> _set;
        private readonly int _count;
        private int _index;
        private bool _ended;

        internal Enumerator(CreationOrderedSet<T> set)
        {
            _set = set;
            _count = set.BeginPass();
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _count)
            {
                if (_set.InPass(_index) is { } member)
                {
                    Current = member;
                    return true;
                }
            }
            return false;
        }

        public void Dispose()
        {
            if (!_ended)
            {
                _ended = true;
                _set.EndPass();
            }
        }

        public readonly void Reset() => throw new NotSupportedException();
    }
}
