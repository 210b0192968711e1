// The benchmark harness arrives with the shared behaviours.
return 0;
