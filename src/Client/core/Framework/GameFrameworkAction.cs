/*
 * Declares void callbacks under one name, overloaded by the number of type parameters. Each
 * parameter is contravariant, so a GameFrameworkAction<object> can be assigned where a
 * GameFrameworkAction<string> is expected; this holds for reference types only, not from object to
 * int. Combining delegates needs equal runtime types, so a handler converted this way can throw
 * ArgumentException when added to others.
 */
namespace QVFramework;

// Callback types of module events, with 0 to 9 typed arguments.
public delegate void GameFrameworkAction();

public delegate void GameFrameworkAction<in T1>(T1 arg1);

public delegate void GameFrameworkAction<in T1, in T2>(T1 arg1, T2 arg2);

public delegate void GameFrameworkAction<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

public delegate void GameFrameworkAction<in T1, in T2, in T3, in T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);

public delegate void GameFrameworkAction<in T1, in T2, in T3, in T4, in T5>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5);

public delegate void GameFrameworkAction<in T1, in T2, in T3, in T4, in T5, in T6>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6);

public delegate void GameFrameworkAction<in T1, in T2, in T3, in T4, in T5, in T6, in T7>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7);

public delegate void GameFrameworkAction<in T1, in T2, in T3, in T4, in T5, in T6, in T7, in T8>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8);

public delegate void GameFrameworkAction<in T1, in T2, in T3, in T4, in T5, in T6, in T7, in T8, in T9>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7, T8 arg8, T9 arg9);
