using System.Diagnostics.Tracing;
using System.Linq.Expressions;
using System.Reflection.Emit;

// Makes dynamic methods in one of three ways and drops them, so that the finalizer thread
// destroys them; prints how many it made and exits 0 when nothing went wrong.
//   emit N  a DynamicMethod written by hand and called through a delegate
//   expr N  a compiled expression tree
//   attr N  what event tracing does when it starts: attributes read by reflection, whose named
//           properties the runtime sets through invoke stubs it makes at run time
string how = args.Length > 0 ? args[0] : "attr";
int n = args.Length > 1 ? int.Parse(args[1]) : 100;
long sum = 0;
for (int i = 0; i < n; i++)
{
    switch (how)
    {
        case "emit":
        {
            var dm = new DynamicMethod("f" + i, typeof(int), new[] { typeof(int) });
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Ldc_I4, i); il.Emit(OpCodes.Add); il.Emit(OpCodes.Ret);
            sum += ((Func<int, int>)dm.CreateDelegate(typeof(Func<int, int>)))(1);
            break;
        }
        case "expr":
        {
            var p = Expression.Parameter(typeof(int));
            sum += Expression.Lambda<Func<int, int>>(Expression.Add(p, Expression.Constant(i)), p).Compile()(1);
            break;
        }
        case "attr":
            foreach (var t in new[] { typeof(SourceA), typeof(SourceB) })
                sum += t.GetCustomAttributes(typeof(EventSourceAttribute), false).Length;
            break;
        default:
            Console.Error.WriteLine("usage: WineProbe emit|expr|attr [N]");
            return 2;
    }
    if (i % 50 == 0) { GC.Collect(); GC.WaitForPendingFinalizers(); }
}
for (int k = 0; k < 5; k++) { GC.Collect(); GC.WaitForPendingFinalizers(); Thread.Sleep(100); }
Console.WriteLine($"{how}: made and dropped {n}, sum {sum}");
return 0;

[EventSource(Name = "Probe-A", Guid = "7f1a2b3c-0000-4000-8000-000000000001")] sealed class SourceA : EventSource { }
[EventSource(Name = "Probe-B")] sealed class SourceB : EventSource { }
