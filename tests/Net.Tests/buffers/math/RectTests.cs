using System.Globalization;
using System.Threading;
using Net;
using Xunit;

namespace Net.Tests.Buffers.MathTypes
{
    public class RectTests
    {
        [Theory]
        [InlineData(0f, 0f, true)]
        [InlineData(9.99f, 5f, true)]
        [InlineData(10f, 5f, false)]
        [InlineData(5f, 10f, false)]
        [InlineData(-0.01f, 5f, false)]
        public void Contains_IsHalfOpen(float px, float py, bool inside)
        {
            var r = new Rect(0f, 0f, 10f, 10f);
            Assert.Equal(inside, r.Contains(new Vector2(px, py)));
            Assert.Equal(inside, r.Contains(new Vector3(px, py, 99f)));
            Assert.Equal(inside, r.ContainsXZ(new Vector3(px, 99f, py)));
            Assert.Equal(inside, r.Contains(new Vector3(px, py, 0f), true));
        }

        [Theory]
        [InlineData(10f, 5f, true)]
        [InlineData(0f, 5f, false)]
        [InlineData(5f, 5f, true)]
        public void Contains_AllowInverse(float px, float py, bool inside)
        {
            var r = new Rect(10f, 0f, -10f, 10f);
            Assert.Equal(inside, r.Contains(new Vector3(px, py, 0f), true));
            Assert.False(r.Contains(new Vector3(px, py, 0f), false));
        }

        [Fact]
        public void EdgeSetters()
        {
            var r = new Rect(0f, 0f, 10f, 10f);
            r.xMin = 4f;
            Assert.True(r.Equals(new Rect(4f, 0f, 6f, 10f)));
            r = new Rect(0f, 0f, 10f, 10f);
            r.xMax = 4f;
            Assert.True(r.Equals(new Rect(0f, 0f, 4f, 10f)));
            r = new Rect(0f, 0f, 10f, 10f);
            r.min = new Vector2(2f, 3f);
            r.max = new Vector2(5f, 5f);
            Assert.True(r.Equals(new Rect(2f, 3f, 3f, 2f)));
            r.center = new Vector2(0f, 0f);
            Assert.True(r.Equals(new Rect(-1.5f, -1f, 3f, 2f)));
            Assert.True(r.center.Equals(Vector2.zero));
            Assert.Equal(-1.5f, r.left);
            Assert.Equal(1.5f, r.right);
            Assert.Equal(-1f, r.top);
            Assert.Equal(1f, r.bottom);
            Assert.True(Rect.MinMaxRect(1f, 2f, 4f, 6f).Equals(new Rect(1f, 2f, 3f, 4f)));
            Assert.True(new Rect(new Vector2(1f, 2f), new Vector2(3f, 4f)) == new Rect(new Rect(1f, 2f, 3f, 4f)));
        }

        [Fact]
        public void Overlaps()
        {
            var a = new Rect(0f, 0f, 10f, 10f);
            Assert.False(a.Overlaps(new Rect(10f, 0f, 5f, 5f)));
            Assert.True(a.Overlaps(new Rect(9f, 9f, 5f, 5f)));
            var inverted = new Rect(10f, 10f, -10f, -10f);
            Assert.False(inverted.Overlaps(new Rect(5f, 5f, 1f, 1f)));
            Assert.True(inverted.Overlaps(new Rect(5f, 5f, 1f, 1f), true));
        }

        [Fact]
        public void NormalizedPoints()
        {
            var r = new Rect(10f, 20f, 10f, 0f);
            Vector2 n = Rect.PointToNormalized(r, new Vector2(15f, 50f));
            Assert.Equal(0.5f, n.x);
            Assert.Equal(0f, n.y);
            Vector2 p = Rect.NormalizedToPoint(new Rect(0f, 0f, 10f, 20f), new Vector2(2f, 0.25f));
            Assert.True(p.Equals(new Vector2(10f, 5f)));
        }

        [Fact]
        public void EqualityHashAndText()
        {
            var a = new Rect(1f, 2f, 3f, 4f);
            Assert.True(a == new Rect(1f, 2f, 3f, 4f));
            Assert.True(a != new Rect(1f, 2f, 3f, 4.0001f));
            var nan = new Rect(float.NaN, 0f, 0f, 0f);
            Assert.True(nan.Equals(nan));
            Assert.Equal(1f.GetHashCode() ^ (3f.GetHashCode() << 2) ^ (2f.GetHashCode() >> 2) ^ (4f.GetHashCode() >> 1), a.GetHashCode());
            CultureInfo saved = Thread.CurrentThread.CurrentCulture;
            try
            {
                Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
                Assert.Equal("(x:1.00, y:2.00, width:3.00, height:4.50)", new Rect(1f, 2f, 3f, 4.5f).ToString());
                Assert.Equal("(x:1, y:2, width:3, height:4.5)", new Rect(1f, 2f, 3f, 4.5f).ToString("G"));
            }
            finally
            {
                Thread.CurrentThread.CurrentCulture = saved;
            }
        }
    }
}
